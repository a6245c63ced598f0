using System;
using System.Collections.Generic;
using System.IO;
using TubeRacer.Platform.Audio;
using TubeRacer.Platform.Core;
using Raylib_cs;

namespace TubeRacer.Desktop;

/// <summary>Sounds through raylib: each clip is decoded once, each one-shot voice is an alias of it so the
/// same clip can sound several times at once. Loops are streamed from their file, which wraps from the
/// last sample to the first inside the stream: no gap at the seam however late the frame comes.</summary>
sealed class RaylibAudio : IAudioBackend, IDisposable
{
    sealed class Decoded { public Sound sound; public bool ok; }
    readonly Dictionary<string, Decoded> decoded = new Dictionary<string, Decoded>();
    struct Voice { public Sound alias; public bool loop; public float volume; public Decoded owner; public Streamed stream; }

    /// <summary>A looping voice: its own stream of the clip's file.</summary>
    sealed class Streamed { public Music music; public string path; }
    // streams of stopped loops, kept by file for the next loop of the same clip
    readonly Dictionary<string, Stack<Streamed>> spareStreams = new Dictionary<string, Stack<Streamed>>();
    readonly HashSet<string> streamedFiles = new HashSet<string>();
    bool streamBufferSet;

    readonly Dictionary<int, Voice> voices = new Dictionary<int, Voice>();
    readonly List<int> finished = new List<int>();
    readonly HashSet<string> reported = new HashSet<string>();
    float master = 1f;
    int next;

    public bool available { get; }
    /// <summary>Clip files in use: decoded for one-shots or opened as loop streams.</summary>
    public int ClipsDecoded
    {
        get
        {
            int n = decoded.Count;
            foreach (var f in streamedFiles) if (!decoded.ContainsKey(f)) n++;
            return n;
        }
    }
    public int Plays { get; private set; }

    /// <summary>Opens the sound device, unless the run is muted: a device that nothing is heard from still
    /// mixes every voice on a thread of its own, and a null device does so as fast as it can, a core's worth.</summary>
    public RaylibAudio(bool muted)
    {
        Muted = muted;
        if (muted) return;
        // raylib's own complaint about a missing device would be a second warning: ours says it
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // the sound library prints its probe of every device it tries: the game's log keeps it, at debug level
        NativeStderr.Capture(Raylib.InitAudioDevice, "sound");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        available = Raylib.IsAudioDeviceReady();
        if (!available) Log.Warning("no sound device: the game runs silent");
        else Raylib.SetMasterVolume(master);
    }

    /// <summary>--mute: no device is opened, and the game hears what a run without one hears.</summary>
    public bool Muted { get; }

    public float MasterVolume
    {
        get => master;
        set { master = Math.Clamp(value, 0f, 1f); if (available) Raylib.SetMasterVolume(master); }
    }

    /// <summary>The clip's file on disk, or null (reported once per clip).</summary>
    string PathOf(AudioClip clip)
    {
        if (clip == null || !available) return null;
        string path = File.Exists(clip.filePath ?? "") ? clip.filePath : FindFile(clip.assetPath);
        if (path == null && reported.Add(clip.assetPath ?? "")) Log.Error("sound file not found: " + clip.assetPath);
        return path;
    }

    /// <summary>The clip decoded once per file; null when it cannot be loaded.</summary>
    Decoded Load(AudioClip clip)
    {
        string path = PathOf(clip);
        if (path == null) return null;
        if (!decoded.TryGetValue(path, out var d))
        {
            d = new Decoded { sound = Raylib.LoadSound(path) };
            d.ok = Raylib.IsSoundValid(d.sound);
            if (!d.ok) Log.Error("sound file cannot be decoded: " + path);
            decoded[path] = d;
        }
        if (d.ok && clip.length <= 0f && d.sound.FrameCount > 0) clip.length = (float)d.sound.FrameCount / Math.Max(1u, d.sound.Stream.SampleRate);
        return d.ok ? d : null;
    }

    /// <summary>The clip's file on disk: the path as named, or the same name with ".wav".</summary>
    internal static string FindFile(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        string p = GpuCache.ResolveAsset(assetPath);
        if (p != null) return p;
        return GpuCache.ResolveAsset(Path.ChangeExtension(assetPath, ".wav"));
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (loop) return PlayLoop(clip, volume, pitch);
        var d = Load(clip);
        if (d == null) return -1;
        var alias = Raylib.LoadSoundAlias(d.sound);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(alias, pitch <= 0f ? 1f : pitch);
        Raylib.PlaySound(alias);
        Plays++;
        if (++next <= 0) next = 1;
        voices[next] = new Voice { alias = alias, loop = loop, volume = volume, owner = d };
        return next;
    }

    /// <summary>A loop on a stream of its own (a spare one of the same file when there is one).</summary>
    int PlayLoop(AudioClip clip, float volume, float pitch)
    {
        string path = PathOf(clip);
        if (path == null) return -1;
        if (!streamBufferSet)
        {
            // two buffers of 8,192 frames (0.37 s at 22 kHz each): a slow frame, up to a third of a second
            // here, still finds the next pass queued
            Raylib.SetAudioStreamBufferSizeDefault(8192);
            streamBufferSet = true;
        }
        Streamed st;
        if (spareStreams.TryGetValue(path, out var spare) && spare.Count > 0) st = spare.Pop();
        else
        {
            st = new Streamed { music = Raylib.LoadMusicStream(path), path = path };
            if (!Raylib.IsMusicValid(st.music))
            {
                if (reported.Add(path)) Log.Error("sound file cannot be streamed: " + path);
                return -1;
            }
            streamedFiles.Add(path);
        }
        st.music.Looping = true;
        Raylib.SetMusicVolume(st.music, Math.Clamp(volume, 0f, 1f));
        Raylib.SetMusicPitch(st.music, pitch <= 0f ? 1f : pitch);
        Raylib.PlayMusicStream(st.music);
        // fill both buffers now rather than at the next frame
        Raylib.UpdateMusicStream(st.music);
        if (clip.length <= 0f) clip.length = Raylib.GetMusicTimeLength(st.music);
        Plays++;
        if (++next <= 0) next = 1;
        voices[next] = new Voice { loop = true, volume = volume, stream = st };
        return next;
    }

    public void Stop(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        voices.Remove(voice);
        if (v.stream != null)
        {
            Raylib.StopMusicStream(v.stream.music);
            if (!spareStreams.TryGetValue(v.stream.path, out var spare)) spareStreams[v.stream.path] = spare = new Stack<Streamed>();
            spare.Push(v.stream);
            return;
        }
        Raylib.StopSound(v.alias);
        Raylib.UnloadSoundAlias(v.alias);
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.volume = volume; voices[voice] = v;
        if (v.stream != null) Raylib.SetMusicVolume(v.stream.music, Math.Clamp(volume, 0f, 1f));
        else Raylib.SetSoundVolume(v.alias, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.stream != null) Raylib.SetMusicPitch(v.stream.music, pitch <= 0f ? 1f : pitch);
        else Raylib.SetSoundPitch(v.alias, pitch <= 0f ? 1f : pitch);
    }

    public void Update(float unscaledDeltaTime)
    {
        if (voices.Count == 0) return;
        finished.Clear();
        foreach (var kv in voices)
        {
            // a stream queues its next buffer here; it wraps to its start by itself
            if (kv.Value.stream != null) Raylib.UpdateMusicStream(kv.Value.stream.music);
            else if (!Raylib.IsSoundPlaying(kv.Value.alias)) finished.Add(kv.Key);
        }
        for (int i = 0; i < finished.Count; i++) Stop(finished[i]);
    }

    public void Dispose()
    {
        finished.Clear();
        foreach (var k in voices.Keys) finished.Add(k);
        foreach (var k in finished) Stop(k);
        foreach (var d in decoded.Values) if (d.ok) Raylib.UnloadSound(d.sound);
        decoded.Clear();
        foreach (var spare in spareStreams.Values) while (spare.Count > 0) Raylib.UnloadMusicStream(spare.Pop().music);
        spareStreams.Clear();
        if (available) Raylib.CloseAudioDevice();
    }
}
