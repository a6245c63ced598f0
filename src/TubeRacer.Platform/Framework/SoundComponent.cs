using TubeRacer.Platform.Audio;

namespace TubeRacer.Platform.Framework;

/// <summary>The sound manager: plays clips by asset path in groups and answers with a serial id, which stops
/// the sound (with an optional fade-out). Clips load on later frames through the resource loader; the
/// audio backend (<see cref="AudioBackend.Current"/>) does the playing.</summary>
public sealed class SoundComponent : FrameworkComponent
{
    internal sealed class Playing
    {
        public int serialId;
        public SoundGroup group;
        public AudioClip clip;
        public int voice = -1;
        public float volume;
        public int priority;
        public float fadeFrom, fadeTo, fadeTime, fadeLength;
        /// <summary>The volume factor held once a fade is over (1 unless faded to another level).</summary>
        public float level = 1f;
        public bool stopAfterFade;
        public float startTime;
    }

    sealed class Pending
    {
        public int serialId;
        public string asset;
        public SoundGroup group;
        public float volume, pitch, fadeIn;
        public bool loop;
        public int priority;
        public object userData;
        public bool cancelled;
    }

    readonly Dictionary<string, SoundGroup> groups = new Dictionary<string, SoundGroup>(StringComparer.Ordinal);
    readonly Dictionary<int, Pending> pending = new Dictionary<int, Pending>();
    readonly Stack<Playing> spare = new Stack<Playing>();
    readonly Stack<Pending> sparePending = new Stack<Pending>();
    // one reference to every clip that has played: the same few sounds come back all race long, and a clip
    // dropped from the resource cache would be read from its file again next time
    readonly HashSet<object> keptClips = new HashSet<object>(ReferenceEqualityComparer.Instance);
    LoadAssetCallbacks callbacks;
    int serial;
    float masterVolume = 1f;

    public override int UpdateOrder => 50;

    protected override void Awake()
    {
        base.Awake();
        callbacks = new LoadAssetCallbacks(OnClipLoaded, OnClipFailed);
    }

    /// <summary>Volume of every sound (the listener's volume), 0..1.</summary>
    public float Volume
    {
        get => masterVolume;
        set { masterVolume = Mathf.Clamp01(value); AudioBackend.Current.MasterVolume = masterVolume; }
    }

    public bool AddSoundGroup(string name, int agentCount = 4, bool avoidBeingReplacedBySamePriority = false)
    {
        if (string.IsNullOrEmpty(name) || groups.ContainsKey(name)) return false;
        groups[name] = new SoundGroup(name, agentCount) { AvoidBeingReplacedBySamePriority = avoidBeingReplacedBySamePriority, owner = this };
        return true;
    }

    public bool HasSoundGroup(string name) => name != null && groups.ContainsKey(name);
    public SoundGroup GetSoundGroup(string name) => name != null && groups.TryGetValue(name, out var g) ? g : null;
    public bool IsLoadingSound(int serialId) => pending.ContainsKey(serialId);

    /// <summary>True while the sound of that serial id plays (or is still loading).</summary>
    public bool IsPlaying(int serialId)
    {
        if (pending.ContainsKey(serialId)) return true;
        var p = Find(serialId, out _);
        return p != null && AudioBackend.Current.IsPlaying(p.voice);
    }

    public int PlaySound(string soundAssetName, string soundGroupName, float volume, bool loop) =>
        PlaySound(soundAssetName, soundGroupName, 0, volume, loop, 1f, 0f, null);

    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams p, object userData = null)
    {
        int id = p == null
            ? PlaySound(soundAssetName, soundGroupName, priority, 1f, false, 1f, 0f, userData)
            : PlaySound(soundAssetName, soundGroupName, priority, p.VolumeInSoundGroup, p.Loop, p.Pitch, p.FadeInSeconds, userData);
        if (p != null) ReferencePool.Release(p);
        return id;
    }

    /// <summary>Starts loading and playing a clip; returns its serial id (always &gt; 0), which stays valid
    /// for <see cref="StopSound"/> even when the sound fails later. An unknown group fails at once.</summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, float volume, bool loop, float pitch, float fadeInSeconds, object userData)
    {
        int id = ++serial;
        var group = GetSoundGroup(soundGroupName);
        if (group == null) { Failed(id, soundAssetName, soundGroupName, "no sound group '" + soundGroupName + "'", userData); return id; }
        var res = FrameworkEntry.GetComponent<ResourceComponent>();
        if (res == null) { Failed(id, soundAssetName, soundGroupName, "no resource loader", userData); return id; }
        var pd = sparePending.Count > 0 ? sparePending.Pop() : new Pending();
        pd.serialId = id; pd.asset = soundAssetName; pd.group = group; pd.volume = Mathf.Clamp01(volume); pd.loop = loop;
        pd.pitch = pitch <= 0f ? 1f : pitch; pd.fadeIn = fadeInSeconds; pd.priority = priority; pd.userData = userData;
        pd.cancelled = false;
        pending[id] = pd;
        res.LoadAsset(soundAssetName, typeof(AudioClip), callbacks, pd);
        return id;
    }

    /// <summary>Stops a sound: at once, or fading out over the given unscaled seconds. A sound still loading
    /// is cancelled. Unknown ids are ignored; returns whether anything was stopped.</summary>
    public bool StopSound(int serialId, float fadeOutSeconds = 0f)
    {
        if (pending.TryGetValue(serialId, out var pd)) { pd.cancelled = true; pending.Remove(serialId); return true; }
        var p = Find(serialId, out var g);
        if (p == null) return false;
        if (fadeOutSeconds <= 0f) { Retire(g, p); return true; }
        p.fadeFrom = CurrentVolume(p); p.fadeTo = 0f; p.fadeTime = 0f; p.fadeLength = fadeOutSeconds; p.stopAfterFade = true;
        return true;
    }

    /// <summary>Fades a playing sound to a share (0..1) of its volume over unscaled seconds and keeps it
    /// playing there: music that dips under a pause and comes back where it was. Returns whether the
    /// sound was found playing.</summary>
    public bool FadeSound(int serialId, float toLevel, float seconds)
    {
        var p = Find(serialId, out var g);
        if (p == null || p.stopAfterFade) return false;
        p.fadeFrom = CurrentVolume(p); p.fadeTo = Mathf.Clamp01(toLevel); p.fadeTime = 0f;
        p.fadeLength = seconds > 0f ? seconds : 0f;
        if (p.fadeLength <= 0f) { p.level = p.fadeTo; AudioBackend.Current.SetVolume(p.voice, EffectiveVolume(g, p.volume) * p.level); }
        return true;
    }

    public void StopAllLoadingSounds()
    {
        foreach (var pd in pending.Values) pd.cancelled = true;
        pending.Clear();
    }

    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        foreach (var g in groups.Values)
            for (int i = g.playing.Count - 1; i >= 0; i--)
                if (i < g.playing.Count) StopSound(g.playing[i].serialId, fadeOutSeconds);
    }

    Playing Find(int serialId, out SoundGroup group)
    {
        foreach (var g in groups.Values)
            for (int i = 0; i < g.playing.Count; i++)
                if (g.playing[i].serialId == serialId) { group = g; return g.playing[i]; }
        group = null;
        return null;
    }

    void OnClipLoaded(string assetName, object asset, float duration, object userData)
    {
        var pd = (Pending)userData;
        PlayLoaded(pd, asset);
        Recycle(pd);
    }

    // a load's record is done with once its clip arrived or failed
    void Recycle(Pending pd)
    {
        pd.asset = null; pd.group = null; pd.userData = null;
        sparePending.Push(pd);
    }

    void PlayLoaded(Pending pd, object asset)
    {
        var res = FrameworkEntry.GetComponent<ResourceComponent>();
        if (pd.cancelled) { res?.UnloadAsset(asset); return; }
        pending.Remove(pd.serialId);
        var g = pd.group;
        if (g.playing.Count >= g.AgentCount)
        {
            // replace the lowest-priority (then oldest) sound, unless every one outranks the new sound
            Playing victim = null;
            for (int i = 0; i < g.playing.Count; i++)
            {
                var c = g.playing[i];
                if (c.priority > pd.priority) continue;
                if (c.priority == pd.priority && g.AvoidBeingReplacedBySamePriority) continue;
                if (victim == null || c.priority < victim.priority || (c.priority == victim.priority && c.startTime < victim.startTime)) victim = c;
            }
            if (victim == null)
            {
                res?.UnloadAsset(asset);
                Failed(pd.serialId, pd.asset, g.Name, "every sound playing in group '" + g.Name + "' outranks it", pd.userData);
                return;
            }
            Retire(g, victim);
        }
        var p = spare.Count > 0 ? spare.Pop() : new Playing();
        p.serialId = pd.serialId; p.group = g; p.clip = (AudioClip)asset; p.volume = pd.volume; p.priority = pd.priority;
        p.startTime = Time.unscaledTime; p.stopAfterFade = false; p.level = 1f;
        p.fadeLength = pd.fadeIn > 0f ? pd.fadeIn : 0f; p.fadeTime = 0f; p.fadeFrom = 0f; p.fadeTo = 1f;
        p.voice = AudioBackend.Current.Play(p.clip, p.fadeLength > 0f ? 0f : EffectiveVolume(g, p.volume), pd.pitch, pd.loop);
        g.playing.Add(p);
    }

    void OnClipFailed(string assetName, AssetLoadStatus status, string error, object userData)
    {
        var pd = (Pending)userData;
        if (!pd.cancelled)
        {
            pending.Remove(pd.serialId);
            Failed(pd.serialId, pd.asset, pd.group.Name, error, pd.userData);
        }
        Recycle(pd);
    }

    void Failed(int id, string asset, string group, string error, object userData)
    {
        var ev = FrameworkEntry.GetComponent<EventComponent>();
        if (ev == null || ev.Count(FrameworkEventIds.PlaySoundFailure) == 0) Log.Warning("play sound '" + asset + "' failed: " + error);
        ev?.FireNow(this, PlaySoundFailureEventArgs.Create(id, asset, group, error, userData));
    }

    static float EffectiveVolume(SoundGroup g, float v) => g.Mute ? 0f : g.Volume * v;

    float CurrentVolume(Playing p)
    {
        if (p.fadeLength <= 0f) return p.stopAfterFade ? 0f : p.level;
        return Mathf.Lerp(p.fadeFrom, p.fadeTo, p.fadeTime / p.fadeLength);
    }

    internal void Refresh(SoundGroup g)
    {
        for (int i = 0; i < g.playing.Count; i++)
        {
            var p = g.playing[i];
            AudioBackend.Current.SetVolume(p.voice, EffectiveVolume(g, p.volume) * CurrentVolume(p));
        }
    }

    void Retire(SoundGroup g, Playing p)
    {
        AudioBackend.Current.Stop(p.voice);
        g.playing.Remove(p);
        if (p.clip != null && !keptClips.Add(p.clip)) FrameworkEntry.GetComponent<ResourceComponent>()?.UnloadAsset(p.clip);
        p.clip = null; p.voice = -1;
        spare.Push(p);
    }

    protected internal override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        var backend = AudioBackend.Current;
        backend.Update(realElapsed);
        foreach (var g in groups.Values)
        {
            for (int i = g.playing.Count - 1; i >= 0; i--)
            {
                var p = g.playing[i];
                if (p.fadeLength > 0f)
                {
                    p.fadeTime += realElapsed;
                    float k = Mathf.Lerp(p.fadeFrom, p.fadeTo, p.fadeTime / p.fadeLength);
                    if (p.fadeTime >= p.fadeLength)
                    {
                        if (p.stopAfterFade) { Retire(g, p); continue; }
                        p.fadeLength = 0f;
                        p.level = p.fadeTo;
                        k = p.level;
                    }
                    backend.SetVolume(p.voice, EffectiveVolume(g, p.volume) * k);
                }
                if (!backend.IsPlaying(p.voice)) Retire(g, p);
            }
        }
    }

    protected internal override void Shutdown()
    {
        foreach (var g in groups.Values)
            for (int i = g.playing.Count - 1; i >= 0; i--) AudioBackend.Current.Stop(g.playing[i].voice);
        groups.Clear();
        pending.Clear();
        keptClips.Clear();
    }

    protected override void OnDestroy()
    {
        Shutdown();
        base.OnDestroy();
    }
}
