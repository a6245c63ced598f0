using System;
using System.Collections.Generic;
using System.IO;
using TubeRacer.Platform.Audio;
using TubeRacer.Platform.Engine;
using Raylib_cs;

namespace TubeRacer.Desktop;

/// <summary>Sounds through raylib: each clip is decoded once, each voice is an alias of it so the same
/// clip can sound several times at once. Loops are restarted here, once per frame.</summary>
sealed class RaylibAudio : IAudioBackend, IDisposable
{
    sealed class Decoded { public Sound sound; public bool ok; }
    readonly Dictionary<string, Decoded> decoded = new Dictionary<string, Decoded>();
    struct Voice { public Sound alias; public bool loop; public float volume; public Decoded owner; }

    readonly Dictionary<int, Voice> voices = new Dictionary<int, Voice>();
    readonly List<int> finished = new List<int>();
    readonly HashSet<string> reported = new HashSet<string>();
    float master = 1f;
    int next;

    public bool available { get; }
    public int ClipsDecoded => decoded.Count;
    public int Plays { get; private set; }

    public RaylibAudio()
    {
        // raylib's own complaint about a missing device would be a second warning: ours says it
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        available = Raylib.IsAudioDeviceReady();
        if (!available) Log.Warning("no sound device: the game runs silent");
        else Raylib.SetMasterVolume(master);
    }

    /// <summary>--mute: the game may still set its volume, nothing is heard.</summary>
    public bool muted
    {
        get => _muted;
        set { _muted = value; if (available) Raylib.SetMasterVolume(_muted ? 0f : master); }
    }
    bool _muted;

    public float MasterVolume
    {
        get => master;
        set { master = Math.Clamp(value, 0f, 1f); if (available) Raylib.SetMasterVolume(_muted ? 0f : master); }
    }

    /// <summary>The clip decoded once per file; null when it cannot be loaded.</summary>
    Decoded Load(AudioClip clip)
    {
        if (clip == null || !available) return null;
        string path = File.Exists(clip.filePath ?? "") ? clip.filePath : FindFile(clip.assetPath);
        if (path == null)
        {
            if (reported.Add(clip.assetPath ?? "")) Log.Error("sound file not found: " + clip.assetPath);
            return null;
        }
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

    public void Stop(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        Raylib.StopSound(v.alias);
        Raylib.UnloadSoundAlias(v.alias);
        voices.Remove(voice);
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.volume = volume; voices[voice] = v;
        Raylib.SetSoundVolume(v.alias, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v)) Raylib.SetSoundPitch(v.alias, pitch <= 0f ? 1f : pitch);
    }

    public void Update(float unscaledDeltaTime)
    {
        if (voices.Count == 0) return;
        finished.Clear();
        foreach (var kv in voices)
        {
            if (Raylib.IsSoundPlaying(kv.Value.alias)) continue;
            if (kv.Value.loop) Raylib.PlaySound(kv.Value.alias);
            else finished.Add(kv.Key);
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
        if (available) Raylib.CloseAudioDevice();
    }
}
