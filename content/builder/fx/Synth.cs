using System.Buffers.Binary;

namespace ContentBuilder.Fx;

/// <summary>
/// A mono sample buffer that sounds are mixed into, written as 16-bit PCM WAV. The noise comes from a generator of
/// its own seeded per sound, so every build writes the same bytes.
/// </summary>
internal sealed class Synth
{
    public const int RATE = 22050;

    private readonly float[] mSamples;
    private uint mNoise;

    public Synth(float seconds, uint seed = 1)
    {
        mSamples = new float[Math.Max(1, (int)(seconds * RATE))];
        mNoise = seed == 0 ? 1 : seed;
    }

    public float Seconds => (float)mSamples.Length / RATE;

    /// <summary>A sine tone gliding from <paramref name="f0"/> to <paramref name="f1"/> Hz with a fast attack and an
    /// exponential decay (<paramref name="decay"/> per second); <paramref name="harmonics"/> adds odd overtones.</summary>
    public Synth Tone(float start, float length, float f0, float f1, float gain, float decay, int harmonics = 1)
    {
        double phase = 0;
        int from = Index(start), to = Math.Min(mSamples.Length, Index(start + length));
        for (int i = from; i < to; i++)
        {
            float t = (float)(i - from) / RATE;
            float f = f0 + (f1 - f0) * t / length;
            phase += 2 * Math.PI * f / RATE;
            double v = 0;
            for (int h = 0; h < harmonics; h++)
                v += Math.Sin(phase * (2 * h + 1)) / (2 * h + 1);
            mSamples[i] += (float)(v * gain * Envelope(t, length, decay));
        }
        return this;
    }

    /// <summary>Noise through a one-pole low-pass (<paramref name="cutoff"/> 0 to 1) minus its own low end when
    /// <paramref name="highPass"/> is set, under the same envelope as <see cref="Tone"/>.</summary>
    public Synth Noise(float start, float length, float gain, float decay, float cutoff, bool highPass = false)
    {
        float low = 0;
        int from = Index(start), to = Math.Min(mSamples.Length, Index(start + length));
        for (int i = from; i < to; i++)
        {
            float t = (float)(i - from) / RATE;
            float n = NextNoise();
            low += cutoff * (n - low);
            float v = highPass ? n - low : low;
            mSamples[i] += v * gain * Envelope(t, length, decay);
        }
        return this;
    }

    /// <summary>Noise whose loudness swells slowly, for a crowd; <paramref name="rate"/> swells a second.</summary>
    public Synth Murmur(float gain, float rate, float cutoff)
    {
        float low = 0, low2 = 0;
        for (int i = 0; i < mSamples.Length; i++)
        {
            float t = (float)i / RATE;
            low += cutoff * (NextNoise() - low);
            low2 += cutoff * (low - low2);
            // Whole cycles over the buffer, so a looping crowd has no seam.
            float cycles = MathF.Round(rate * Seconds);
            float swell = 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * cycles * t / Seconds);
            mSamples[i] += low2 * gain * swell;
        }
        return this;
    }

    /// <summary>The samples as a WAV file, peak-limited to full scale.</summary>
    public byte[] ToWav()
    {
        float peak = 0;
        foreach (float s in mSamples) peak = Math.Max(peak, Math.Abs(s));
        float scale = peak > 1 ? 1 / peak : 1;
        int dataBytes = mSamples.Length * 2;
        var wav = new byte[44 + dataBytes];
        Span<byte> w = wav;
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], RATE);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], RATE * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataBytes);
        for (int i = 0; i < mSamples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + 2 * i)..], (short)Math.Round(Math.Clamp(mSamples[i] * scale, -1, 1) * 32767));
        return wav;
    }

    private static int Index(float seconds) => Math.Max(0, (int)(seconds * RATE));

    // 5 ms attack so nothing clicks, a decay, and a 10 ms release at the end.
    private static float Envelope(float t, float length, float decay)
    {
        float attack = Math.Min(1, t / 0.005f);
        float release = Math.Min(1, (length - t) / 0.01f);
        return attack * release * MathF.Exp(-decay * t);
    }

    private float NextNoise()
    {
        mNoise ^= mNoise << 13;
        mNoise ^= mNoise >> 17;
        mNoise ^= mNoise << 5;
        return (mNoise & 0xFFFF) / 32767.5f - 1;
    }
}
