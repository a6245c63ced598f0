using TubeRacer.Platform.Framework;

namespace TubeRacer.Shell;

/// <summary>A placeholder developer procedure: it only is entered.</summary>
public sealed class ProcedureTrackLoadTest : ProcedureBase { }
