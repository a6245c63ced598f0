/*
 * Keeps three shared materials and swaps each level's track and sky textures onto them.
 * LoadResources fetches the materials and reports once all three are held; UpdateTexturesByLevel
 * then compares the level's texture names with the loaded ones and replaces only what differs. A
 * texture is set only on a material already present, so the materials should be loaded first. Load
 * callbacks can outlive the system, so each one asks Gone before storing its asset. OnDisable
 * hands the materials back.
 */
using TubeRacer.Data.Table;
using TubeRacer.Shell;

namespace TubeRacer.Data;

/// <summary>The level's looks: the track and sky textures on the shared track, block and sky materials,
/// and the fog colour. Only one texture of each kind is held at a time.</summary>
public sealed class MatchCustomizeSystem : GameSystemBase
{
    public const string TrackMaterialPath = "Material/Track/Track.mat";
    public const string BreakableBlockMaterialPath = "Material/Track/BreakableBlock.mat";
    public const string SkyboxMaterialPath = "Material/Skybox/Skybox.mat";
    public const string MainTexProperty = "_MainTex";

    internal Material trackMaterial;
    internal Material breakableBlockMaterial;
    internal Material skyboxMaterial;
    internal string loadedTrackTextureName = "";
    internal Texture2D loadedTrackTexture;
    internal string loadedSkyboxTextureName = "";
    internal Texture2D loadedSkyboxTexture;

    public Material TrackMaterial => trackMaterial;
    public Material BreakableBlockMaterial => breakableBlockMaterial;
    public Material SkyboxMaterial => skyboxMaterial;
    public string LoadedTrackTextureName => loadedTrackTextureName;
    public string LoadedSkyboxTextureName => loadedSkyboxTextureName;

    public bool IsMaterialsLoaded => trackMaterial != null && breakableBlockMaterial != null && skyboxMaterial != null;

    public void LoadResources(Action onComplete) => StartCoroutine(LoadMaterials(onComplete));

    /// <summary>
    /// The three loads may finish in any order, since each callback fills its own field. The
    /// coroutine polls until none is null, so onComplete does not run while one is still missing.
    /// </summary>
    IEnumerator LoadMaterials(Action onComplete)
    {
        ResourceUtility.LoadAsset<Material>(TrackMaterialPath, m => { if (Gone(m)) return; trackMaterial = m; });
        ResourceUtility.LoadAsset<Material>(BreakableBlockMaterialPath, m => { if (Gone(m)) return; breakableBlockMaterial = m; });
        ResourceUtility.LoadAsset<Material>(SkyboxMaterialPath, m =>
        {
            if (Gone(m)) return;
            skyboxMaterial = m;
            // the scene's sky draws with the shared material, so a level's sky texture shows on it
            if (RenderSettings.skybox == null) RenderSettings.skybox = m;
        });
        yield return new WaitUntil(() => IsMaterialsLoaded);
        onComplete?.Invoke();
    }

    /// <summary>
    /// The system converts to false once it no longer exists. An asset arriving after that has no
    /// owner, so it is released here and the caller must stop.
    /// </summary>
    bool Gone(object asset)
    {
        if (this) return false;
        ResourceUtility.UnLoadAsset(asset);
        return true;
    }

    /// <summary>Applies the level's textures and fog. onComplete runs once every texture that had to be
    /// loaded has arrived (at once when none had to); a level missing from the table does nothing.</summary>
    public void UpdateTexturesByLevel(int level, Action onComplete)
    {
        if (!LevelTable.valueDic.TryGetValue(level, out var row)) return;
        int pending = 0, arrived = 0;
        // A load may call back at once, before the other is counted. With both textures changing
        // and the track arriving immediately, arrived and pending are both 1; without this flag
        // onComplete would run there and again after the sky. It stays false until both requests
        // are made.
        bool waiting = false;
        void Arrive()
        {
            arrived++;
            if (waiting && arrived == pending) onComplete?.Invoke();
        }
        if (row.TrackTexture != loadedTrackTextureName)
        {
            if (loadedTrackTexture != null) ResourceUtility.UnLoadAsset(loadedTrackTexture);
            loadedTrackTexture = null;
            pending++;
            string name = row.TrackTexture;
            ResourceUtility.LoadAsset<Texture2D>("Textures/Track/" + name + ".png", t =>
            {
                if (Gone(t)) return;
                if (trackMaterial != null) trackMaterial.SetTexture(MainTexProperty, t);
                loadedTrackTexture = t;
                // Name and texture are recorded together on arrival, so the next level's
                // comparison sees what is really on the material.
                loadedTrackTextureName = name;
                Arrive();
            });
        }
        if (row.SkyboxTexture != loadedSkyboxTextureName)
        {
            if (loadedSkyboxTexture != null) ResourceUtility.UnLoadAsset(loadedSkyboxTexture);
            loadedSkyboxTexture = null;
            pending++;
            string name = row.SkyboxTexture;
            ResourceUtility.LoadAsset<Texture2D>("Textures/Skybox/" + name + ".png", t =>
            {
                if (Gone(t)) return;
                if (skyboxMaterial != null) skyboxMaterial.SetTexture(MainTexProperty, t);
                loadedSkyboxTexture = t;
                loadedSkyboxTextureName = name;
                Arrive();
            });
        }
        if (pending == 0) onComplete?.Invoke();
        else if (arrived == pending) onComplete?.Invoke();
        else waiting = true;
        // Fog does not wait for pending textures, and an immediate onComplete has already run by
        // now. A colour that does not parse leaves the fog unchanged.
        if (Color.TryParseHtml("#" + row.FogColor, out var fog)) RenderSettings.fogColor = fog;
    }

    protected override void OnDisable()
    {
        ResourceUtility.UnLoadAsset(trackMaterial);
        ResourceUtility.UnLoadAsset(breakableBlockMaterial);
        ResourceUtility.UnLoadAsset(skyboxMaterial);
        // Compared before the field is cleared below, and only this system's own material is taken
        // off the scene.
        if (RenderSettings.skybox == skyboxMaterial) RenderSettings.skybox = null;
        trackMaterial = null;
        breakableBlockMaterial = null;
        skyboxMaterial = null;
    }
}
