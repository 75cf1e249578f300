namespace Rollout.Engine;

/// <summary>
/// A sound held as 16-bit PCM in memory (interleaved when stereo). Clips are made in code, usually by
/// <see cref="SoundSynth"/>, from float samples; the audio system copies them to the device the first time
/// one is played while a device is open. The device plays 16-bit samples, so holding floats kept twice the
/// memory (about 4 MB of stock sounds) for precision nobody heard; <see cref="GetData"/> reads back what the
/// device gets.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public const int MinFrequency = 1000;
    public const int MaxFrequency = 192000;

    short[] data;
    internal int version;       // bumped by SetData so the device copy is refreshed

    AudioClip(string name, short[] data, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>
    /// A clip from <paramref name="samples"/> (interleaved if stereo). Values are copied at 16-bit precision;
    /// anything outside ±1 is clamped and NaN becomes silence, so a bad generator cannot blow up the mix.
    /// </summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckShape(channels, frequency);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels", nameof(samples));
        var copy = new short[samples.Length];
        Sanitize(samples, copy);
        return new AudioClip(name ?? "", copy, channels, frequency);
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames, to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "length cannot be negative");
        CheckShape(channels, frequency);
        return new AudioClip(name ?? "", new short[lengthSamples * channels], channels, frequency);
    }

    static void CheckShape(int channels, int frequency)
    {
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "an audio clip has 1 (mono) or 2 (stereo) channels");
        if (frequency < MinFrequency || frequency > MaxFrequency)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"sample rate must be {MinFrequency}..{MaxFrequency} Hz");
    }

    public int channels { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }
    /// <summary>Length in frames (samples per channel).</summary>
    public int samples => data.Length / channels;
    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;
    internal double lengthD => (double)samples / frequency;

    /// <summary>The interleaved 16-bit samples as the device plays them; the audio system reads them, game code uses GetData.</summary>
    internal ReadOnlySpan<short> Pcm => data;

    /// <summary>
    /// Copies samples from frame <paramref name="offsetSamples"/> into <paramref name="buffer"/> (as the device
    /// plays them: 16-bit steps of 1/32767); false if out of range.
    /// </summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        if (buffer is null || offsetSamples < 0 || offsetSamples > samples) return false;
        int start = offsetSamples * channels;
        int n = Math.Min(buffer.Length, data.Length - start);
        for (int i = 0; i < n; i++) buffer[i] = data[start + i] / 32767f;
        return true;
    }

    /// <summary>Overwrites samples from frame <paramref name="offsetSamples"/>; false if they do not fit.</summary>
    public bool SetData(float[] buffer, int offsetSamples)
    {
        if (buffer is null || offsetSamples < 0 || offsetSamples * channels + buffer.Length > data.Length) return false;
        Sanitize(buffer, data.AsSpan(offsetSamples * channels, buffer.Length));
        version++;
        return true;
    }

    static void Sanitize(ReadOnlySpan<float> from, Span<short> to)
    {
        for (int i = 0; i < from.Length; i++) to[i] = ToPcm16(from[i]);
    }

    /// <summary>The clip as a 16-bit PCM WAV file image (for the device's stream decoder and for inspection).</summary>
    public byte[] EncodeWav()
    {
        int dataBytes = data.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(frequency); w.Write(frequency * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (short v in data) w.Write(v);
        w.Flush();
        return bytes;
    }

    /// <summary>A sample to 16 bits: clamped to ±1, NaN silent.</summary>
    internal static short ToPcm16(float v) => float.IsNaN(v) ? (short)0 : (short)Math.Clamp((int)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f), -32767, 32767);

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
