/*
 * Pairs a mono sample array with its rate and encodes the two as WAV bytes on demand. The
 * constructor rejects unusable arguments, so the duration and the encoder work from a non-null
 * array and a positive rate. Encoding caches nothing: each call reads the samples as they stand
 * then.
 */
using System.Buffers.Binary;

namespace RushCity.Platform;

/// <summary>A named, mono sound held in memory as float samples in -1..1. Playback lives elsewhere.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    const int WavHeaderBytes = 44;

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        // The array is kept, not copied, so a caller that writes to it later changes this clip.
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>A complete 16-bit PCM mono RIFF/WAVE file; samples outside -1..1 are clipped.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        var wav = new byte[WavHeaderBytes + dataBytes];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // RIFF's size leaves out its own first 8 bytes: 100 samples give 200 data bytes, 236 here
        // and a 244-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], WavHeaderBytes - 8 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);          // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);           // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);           // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2); // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);           // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);          // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);

        var data = s[WavHeaderBytes..];
        for (int i = 0; i < Samples.Length; i++)
        {
            float v = Samples[i];
            // Clamp passes NaN through, so it is turned to silence first; infinities clamp to full
            // scale.
            v = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
            // Scaling by 32767 keeps both ends symmetric: -1 becomes -32767, so the cast can't
            // overflow.
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)MathF.Round(v * short.MaxValue));
        }
        return wav;
    }
}
