/*
 * Decides whether live particles follow the system's transform or stay behind in the world.
 */
namespace TubeRacer.Platform.Rendering;

public enum ParticleSystemSimulationSpace { Local, World }
