/*
 * Checks that AddRoundedRect leaves the mesh empty when width, height or both are negative, with
 * and without a corner radius.
 */
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Geometry;

namespace Brelmont.Engine.Tests.Drawing;

public class MeshBuilderTests
{
    [Theory]
    [InlineData(-40f, 30f, 0f)]
    [InlineData(40f, -30f, 12f)]
    [InlineData(-1f, -1f, 12f)]
    public void A_rounded_box_of_negative_size_adds_nothing_instead_of_stopping_the_frame(float width, float height, float radius)
    {
        var mesh = new MeshBuilder();
        mesh.AddRoundedRect(new RectF(10, 10, width, height), radius, new Color32(1, 2, 3, 255), 1);
        // Both counts matter: stray vertices without indices would draw nothing yet still fill the
        // buffer.
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0, mesh.IndexCount);
    }
}
