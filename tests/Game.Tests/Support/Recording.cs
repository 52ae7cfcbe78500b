using System.Buffers.Binary;

namespace Tarvo.Game.Tests.Support;

/// <summary>A recorded WAV file as mono samples, with the loudness over time and where sounds start.</summary>
public sealed class Recording
{
    /// <summary>Length of one loudness window, seconds.</summary>
    public const float Window = 0.01f;

    private readonly float[] _rms;

    private Recording(float[] samples, int sampleRate)
    {
        Samples = samples;
        SampleRate = sampleRate;
        int size = (int)(sampleRate * Window);
        _rms = new float[samples.Length / size];
        for (int w = 0; w < _rms.Length; w++)
        {
            double sum = 0;
            for (int i = w * size; i < (w + 1) * size; i++) sum += samples[i] * samples[i];
            _rms[w] = (float)Math.Sqrt(sum / size);
        }
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Reads 16-bit PCM WAV, any channel count, mixing to mono; a data size the recorder never filled in is read to the file's end.</summary>
    public static Recording Load(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        if (b.Length < 12 || b[0] != 'R' || b[8] != 'W') throw new InvalidDataException(path + " is not a WAV file.");
        int channels = 0, rate = 0, bits = 0, pos = 12;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                if (bits != 16 || channels <= 0) throw new InvalidDataException($"{path}: {bits}-bit audio with {channels} channels is not read here.");
                int end = size <= 0 || body + (long)size > b.Length ? b.Length : body + size;
                int frames = (end - body) / (2 * channels);
                var mono = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float sum = 0f;
                    for (int c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + (f * channels + c) * 2)) / 32768f;
                    mono[f] = sum / channels;
                }
                return new Recording(mono, rate);
            }
            pos = body + Math.Max(0, size) + (size & 1);
        }
        throw new InvalidDataException(path + " has no audio data.");
    }

    /// <summary>The loudest 10 ms loudness (RMS) between two times.</summary>
    public float LoudestBetween(float from, float to)
    {
        float max = 0f;
        for (int w = Math.Max(0, (int)(from / Window)); w < Math.Min(_rms.Length, (int)(to / Window)); w++) max = MathF.Max(max, _rms[w]);
        return max;
    }

    /// <summary>The loudness (RMS) over a whole span.</summary>
    public float RmsBetween(float from, float to)
    {
        int a = Math.Clamp((int)(from * SampleRate), 0, Samples.Length), z = Math.Clamp((int)(to * SampleRate), a, Samples.Length);
        double sum = 0;
        for (int i = a; i < z; i++) sum += Samples[i] * Samples[i];
        return z > a ? (float)Math.Sqrt(sum / (z - a)) : 0f;
    }

    /// <summary>
    /// Times at which a sound starts: the loudness rises above threshold after at least quietGap seconds
    /// below it (so the ringing of one footfall is not a second one).
    /// </summary>
    public List<float> Onsets(float threshold, float quietGap, float from = 0f, float to = float.MaxValue)
    {
        var onsets = new List<float>();
        int needQuiet = Math.Max(1, (int)MathF.Round(quietGap / Window));
        int quiet = needQuiet;
        for (int w = Math.Max(0, (int)(from / Window)); w < Math.Min(_rms.Length, to / Window); w++)
        {
            if (_rms[w] > threshold)
            {
                if (quiet >= needQuiet) onsets.Add(w * Window);
                quiet = 0;
            }
            else quiet++;
        }
        return onsets;
    }

    /// <summary>The middle value of the gaps between successive times.</summary>
    public static float MedianInterval(IReadOnlyList<float> times)
    {
        if (times.Count < 2) return float.NaN;
        var gaps = new List<float>();
        for (int i = 1; i < times.Count; i++) gaps.Add(times[i] - times[i - 1]);
        gaps.Sort();
        return gaps[gaps.Count / 2];
    }

    /// <summary>The loudness of each whole second, for reports.</summary>
    public IEnumerable<(int Second, float Rms, float Peak)> PerSecond()
    {
        for (int s = 0; s + 1 <= Length; s++)
        {
            float peak = 0f;
            for (int i = s * SampleRate; i < (s + 1) * SampleRate; i++) peak = MathF.Max(peak, MathF.Abs(Samples[i]));
            yield return (s, RmsBetween(s, s + 1), peak);
        }
    }
}
