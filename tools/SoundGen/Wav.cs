/*
 * Builds a WAV file in memory as a 44-byte header followed by the samples from ToPcm16, with sizes
 * computed up front from the sample count because the header precedes the data.
 */
using System.Text;

namespace Moatrun.SoundGen;

/// <summary>Writes plain 16-bit PCM RIFF/WAVE, the format every player and every audio library reads.</summary>
public static class Wav
{
    public static byte[] Encode(Recording recording)
    {
        short[] pcm = recording.ToPcm16();
        int dataBytes = pcm.Length * 2;
        using var stream = new MemoryStream(44 + dataBytes);
        using (var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            // Counts the bytes after this field, 36 of them header: 1000 samples give 2000 data
            // bytes and 2036 here.
            w.Write(36 + dataBytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1); // PCM
            w.Write((short)1); // mono
            w.Write(recording.SampleRate);
            w.Write(recording.SampleRate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(dataBytes);
            foreach (short s in pcm)
            {
                w.Write(s);
            }
        }

        return stream.ToArray();
    }
}
