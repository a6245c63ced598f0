using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Track;
using TubeRacer.UI;

namespace TubeRacer.Shell;

/// <summary>A placeholder developer procedure: it only is entered.</summary>
public sealed class ProcedureTrackLoadTest : ProcedureBase { }
