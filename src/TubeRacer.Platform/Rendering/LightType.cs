/*
 * Kinds a Light can be; a new one starts Directional.
 */
namespace TubeRacer.Platform.Rendering;

public enum LightType { Directional, Point }
