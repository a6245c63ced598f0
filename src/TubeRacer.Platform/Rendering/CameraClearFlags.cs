/*
 * Choices for Camera.clearFlags, which starts out as Skybox.
 */
namespace TubeRacer.Platform.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }
