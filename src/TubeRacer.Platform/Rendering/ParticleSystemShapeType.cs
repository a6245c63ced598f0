/*
 * Selects where ShapePoint starts particles and which way they head.
 */
namespace TubeRacer.Platform.Rendering;

public enum ParticleSystemShapeType { Sphere, Hemisphere, Cone, Box }
