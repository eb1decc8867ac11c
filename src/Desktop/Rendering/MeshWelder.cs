namespace Stackfire.Desktop.Rendering;

/// <summary>
/// Turns a triangle list that repeats its shared corners (raylib's generated spheres, cylinders and hemispheres
/// store every triangle's three corners apart) into unique vertices and an index list. The GPU then shades each
/// shared corner once per instance instead of once per triangle that uses it, and the triangles are the same:
/// corners are merged only when every attribute is bit-for-bit equal.
/// </summary>
internal static class MeshWelder
{
    /// <summary>The welded mesh: 3 position and 3 normal floats and 2 texture coordinates per vertex, 3 indices per triangle.</summary>
    public sealed record Welded(float[] Positions, float[] Normals, float[] TexCoords, ushort[] Indices)
    {
        public int VertexCount => Positions.Length / 3;
    }

    /// <summary>
    /// Welds <paramref name="positions"/> (3 floats a corner), <paramref name="normals"/> (3) and <paramref name="texCoords"/>
    /// (2, or empty when the mesh has none). Null when the corners do not make whole triangles or too many stay unique for 16-bit indices.
    /// </summary>
    public static Welded? Weld(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<float> texCoords)
    {
        var corners = positions.Length / 3;
        var hasUv = texCoords.Length > 0;
        if (corners == 0 || corners % 3 != 0 || positions.Length != corners * 3 || normals.Length != corners * 3
            || hasUv && texCoords.Length != corners * 2)
            return null;
        var byKey = new Dictionary<Corner, ushort>(corners);
        var indices = new ushort[corners];
        var p = new List<float>(corners * 3);
        var n = new List<float>(corners * 3);
        var t = new List<float>(corners * 2);
        for (var i = 0; i < corners; i++)
        {
            var key = new Corner(
                Bits(positions[i * 3]), Bits(positions[i * 3 + 1]), Bits(positions[i * 3 + 2]),
                Bits(normals[i * 3]), Bits(normals[i * 3 + 1]), Bits(normals[i * 3 + 2]),
                hasUv ? Bits(texCoords[i * 2]) : 0, hasUv ? Bits(texCoords[i * 2 + 1]) : 0);
            if (!byKey.TryGetValue(key, out var index))
            {
                if (byKey.Count > ushort.MaxValue)
                    return null;
                index = (ushort)byKey.Count;
                byKey.Add(key, index);
                p.AddRange(positions.Slice(i * 3, 3));
                n.AddRange(normals.Slice(i * 3, 3));
                if (hasUv)
                    t.AddRange(texCoords.Slice(i * 2, 2));
            }
            indices[i] = index;
        }
        return new Welded([.. p], [.. n], [.. t], indices);
    }

    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    private readonly record struct Corner(int Px, int Py, int Pz, int Nx, int Ny, int Nz, int U, int V);
}
