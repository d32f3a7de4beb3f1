using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Vision;

/// <summary>
/// Nearest and second-nearest neighbours of 256-bit binary descriptors (ORB) by Hamming distance, by
/// brute force over a fixed training set. Written out with the processor's popcount: on the OpenCV
/// build we ship, its own brute-force matcher is several times slower for this size.
/// </summary>
public sealed class HammingMatcher
{
    readonly ulong[] train;
    public int Count { get; }

    public HammingMatcher(Mat descriptors)
    {
        if (descriptors.Cols != 32 || descriptors.Type() != MatType.CV_8UC1) throw new ArgumentException("expects 32-byte binary descriptors", nameof(descriptors));
        Count = descriptors.Rows;
        train = ToWords(descriptors);
    }

    static ulong[] ToWords(Mat d)
    {
        var bytes = new byte[d.Rows * 32];
        using var c = d.IsContinuous() ? d.Clone() : d.Clone();
        Marshal.Copy(c.Data, bytes, 0, bytes.Length);
        return MemoryMarshal.Cast<byte, ulong>(bytes).ToArray();
    }

    /// <summary>For each query descriptor: the best training index, its distance and the second-best distance.</summary>
    public unsafe (int best, int distance, int second)[] Match(Mat query)
    {
        int n = query.Rows;
        var result = new (int, int, int)[n];
        if (n == 0) return result;
        var q = ToWords(query);
        int count = Count;
        fixed (ulong* tp = train)
        fixed (ulong* qp = q)
        {
            for (int i = 0; i < n; i++)
            {
                ulong a0 = qp[i * 4], a1 = qp[i * 4 + 1], a2 = qp[i * 4 + 2], a3 = qp[i * 4 + 3];
                int b1 = int.MaxValue, b2 = int.MaxValue, bi = -1;
                ulong* t = tp;
                for (int j = 0; j < count; j++, t += 4)
                {
                    int d = BitOperations.PopCount(a0 ^ t[0]) + BitOperations.PopCount(a1 ^ t[1])
                          + BitOperations.PopCount(a2 ^ t[2]) + BitOperations.PopCount(a3 ^ t[3]);
                    if (d < b2)
                    {
                        if (d < b1) { b2 = b1; b1 = d; bi = j; }
                        else b2 = d;
                    }
                }
                result[i] = (bi, b1, b2);
            }
        }
        return result;
    }
}
