namespace TubeRacer.Tests.Core;

// The engine's world, time and framework are process-wide: every test that steps or builds a scene joins
// this collection, which never runs beside another.
[CollectionDefinition("engine", DisableParallelization = true)]
public class EngineCollection { }
