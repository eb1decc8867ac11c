/*
 * Checks MeshWelder.Weld, which turns triangles with separately stored corners into shared
 * vertices and one index per corner. Corners are joined only if position, normal and texture
 * coordinate all match exactly. The tests count the vertices that remain, and most then call
 * AssertSameCorners, which follows each index back to its vertex and compares it with the input.
 * Input that does not make whole triangles gives null.
 */
using Stackfire.Desktop.Rendering;

namespace Stackfire.Desktop.Tests.Rendering;

public class MeshWelderTests
{
    /// <summary>A unit square in y = 0 as two triangles with their corners stored apart, as raylib generates them.</summary>
    private static (float[] Positions, float[] Normals, float[] TexCoords) Square()
    {
        // Three floats a corner: corners 0 and 3 are both (0, 0, 0) and corners 1 and 5 both (1,
        // 0, 1), which leaves four different ones.
        float[] corners = [0, 0, 0, 1, 0, 1, 1, 0, 0, 0, 0, 0, 0, 0, 1, 1, 0, 1];
        float[] normals = [.. Enumerable.Repeat(new[] { 0f, 1f, 0f }, 6).SelectMany(n => n)];
        float[] uvs = [0, 0, 1, 1, 1, 0, 0, 0, 0, 1, 1, 1];
        return (corners, normals, uvs);
    }

    /// <summary>Each corner of the unwelded input against what the welded mesh draws there.</summary>
    private static void AssertSameCorners(float[] positions, float[] normals, float[] uvs, MeshWelder.Welded welded)
    {
        // Welding drops vertices but no corners, so there is still one index for each input
        // corner, in the input's order.
        Assert.Equal(positions.Length / 3, welded.Indices.Length);
        for (var i = 0; i < welded.Indices.Length; i++)
        {
            var v = welded.Indices[i];
            Assert.Equal(positions.AsSpan(i * 3, 3).ToArray(), welded.Positions.AsSpan(v * 3, 3).ToArray());
            Assert.Equal(normals.AsSpan(i * 3, 3).ToArray(), welded.Normals.AsSpan(v * 3, 3).ToArray());
            // Without texture coordinates there is nothing to slice, and AsSpan would throw.
            if (uvs.Length > 0)
                Assert.Equal(uvs.AsSpan(i * 2, 2).ToArray(), welded.TexCoords.AsSpan(v * 2, 2).ToArray());
        }
    }

    [Fact]
    public void Weld_SquareOfTwoTriangles_SharesTheDiagonalsCorners()
    {
        var (p, n, t) = Square();
        var welded = MeshWelder.Weld(p, n, t)!;
        Assert.Equal(4, welded.VertexCount);
        // Vertices are numbered as they are first met: corner 3 reuses vertex 0, corner 4 becomes
        // vertex 3 and corner 5 reuses vertex 1.
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 3, 1 }, welded.Indices);
        AssertSameCorners(p, n, t, welded);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Weld_CornerDifferingInOneAttribute_StaysApart(int attribute)
    {
        var (p, n, t) = Square();
        // Corner 3 repeats corner 0; make it differ in its position, normal or texture coordinate only.
        switch (attribute)
        {
            case 0:
                // Corner 3 starts at 3 × 3 = 9 here and in the normals, but at 3 × 2 = 6 in the
                // texture coordinates. A change as small as 1e-6 shows that no tolerance is
                // applied.
                p[9] = 1e-6f;
                break;
            case 1:
                n[9] = 1e-6f;
                break;
            default:
                t[6] = 1e-6f;
                break;
        }
        var welded = MeshWelder.Weld(p, n, t)!;
        Assert.Equal(5, welded.VertexCount);
        AssertSameCorners(p, n, t, welded);
    }

    [Fact]
    public void Weld_NegativeAndPositiveZero_AreDifferentCorners()
    {
        var (p, n, t) = Square();
        // -0f == 0f is true for floats, so a weld that compared with == would join these corners
        // and leave four vertices.
        n[9] = -0f;
        var welded = MeshWelder.Weld(p, n, t)!;
        Assert.Equal(5, welded.VertexCount);
    }

    [Fact]
    public void Weld_WithoutTextureCoordinates_WeldsOnPositionAndNormal()
    {
        var (p, n, _) = Square();
        // An empty array means the mesh has no texture coordinates and is accepted, unlike an
        // array of the wrong length.
        var welded = MeshWelder.Weld(p, n, [])!;
        Assert.Equal(4, welded.VertexCount);
        Assert.Empty(welded.TexCoords);
        AssertSameCorners(p, n, [], welded);
    }

    /// <summary>
    /// In turn: five corners are not a multiple of three, a normal is missing, half the texture
    /// coordinates are missing, and there are no corners at all.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 0)]
    [InlineData(6, 5, 4)]
    [InlineData(6, 6, 3)]
    [InlineData(0, 0, 0)]
    public void Weld_CornersNotMakingWholeTriangles_IsNull(int corners, int normals, int uvs) =>
        Assert.Null(MeshWelder.Weld(new float[corners * 3], new float[normals * 3], new float[uvs * 2]));

    [Fact]
    public void Weld_GridOfTriangles_EveryCornerDrawsAsBefore()
    {
        // A 6 × 4 grid, two triangles a cell, corners stored apart: (6 + 1) × (4 + 1) unique corners.
        var p = new List<float>();
        var n = new List<float>();
        var t = new List<float>();
        void Corner(int x, int z)
        {
            // The values depend only on x and z, so neighbouring cells compute identical bits for
            // a shared corner, which exact matching needs.
            p.AddRange([x * 0.5f, MathF.Sin(x + z), z * 0.25f]);
            n.AddRange([0f, 1f, 0f]);
            t.AddRange([x / 6f, z / 4f]);
        }
        for (var z = 0; z < 4; z++)
        {
            for (var x = 0; x < 6; x++)
            {
                Corner(x, z);
                Corner(x, z + 1);
                Corner(x + 1, z);
                Corner(x + 1, z);
                Corner(x, z + 1);
                Corner(x + 1, z + 1);
            }
        }
        var welded = MeshWelder.Weld([.. p], [.. n], [.. t])!;
        // 6 × 4 cells of 6 corners put in 144, of which 7 × 5 = 35 differ.
        Assert.Equal(35, welded.VertexCount);
        AssertSameCorners([.. p], [.. n], [.. t], welded);
    }
}
