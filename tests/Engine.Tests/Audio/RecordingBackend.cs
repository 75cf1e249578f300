/*
 * Records calls in place of playing sound: Start adds a voice and returns its index as the handle,
 * and later calls overwrite that voice's state, so a test sees the latest values and not their
 * history.
 */
using Rollout.Engine;

namespace Rollout.Engine.Tests.Audio;

/// <summary>Stands in for the sound card: keeps what each voice was last told.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    public sealed class Played
    {
        public AudioClip Clip = null!;
        public bool Loop, Paused, Stopped;
        public float Volume, Pitch;
    }

    public readonly List<Played> Voices = new();
    /// <summary>
    /// Set to false before Open to act out a machine without a sound card.
    /// </summary>
    public bool Opens = true;
    public int Updates;

    public bool Ready { get; private set; }
    public bool Open(out string reason) { Ready = Opens; reason = Opens ? "" : "no card"; return Ready; }

    public int Start(AudioClip clip, bool loop, float volume, float pitch)
    {
        Voices.Add(new Played { Clip = clip, Loop = loop, Volume = volume, Pitch = pitch });
        return Voices.Count - 1;
    }

    public void Set(int handle, float volume, float pitch) { Voices[handle].Volume = volume; Voices[handle].Pitch = pitch; }
    public void Pause(int handle, bool paused) => Voices[handle].Paused = paused;
    /// <summary>
    /// Marks the voice but keeps it in the list; removing it would shift the handles of those after
    /// it.
    /// </summary>
    public void Stop(int handle) => Voices[handle].Stopped = true;
    public void Update() => Updates++;
    public void Close() => Ready = false;

    /// <summary>
    /// Evaluated afresh on each use. Paused voices still count.
    /// </summary>
    public IEnumerable<Played> Sounding => Voices.Where(v => !v.Stopped);
}
