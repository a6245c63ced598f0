using TubeRacer.Platform.Framework;

namespace TubeRacer.Content;

/// <summary>The shared materials whose main texture the level's looks replace: the track surface and
/// the breakable blocks are the very materials every track part uses, so one texture change restyles
/// the whole track; the sky material is the scene's sky.</summary>
public static class LevelLookMaterials
{
    static Material sky;

    [AssetBuilder("Assets/Game/Material/Track/Track.mat")]
    static Material Track() => TrackMaterials.TrackSurface;

    [AssetBuilder("Assets/Game/Material/Track/BreakableBlock.mat")]
    static Material BreakableBlock() => TrackMaterials.Breakable;

    [AssetBuilder("Assets/Game/Material/Skybox/Skybox.mat")]
    static Material Skybox() => sky ??= new Material("Sky") { name = "Skybox" };
}
