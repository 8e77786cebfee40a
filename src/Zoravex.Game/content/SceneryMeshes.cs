/*
 * Turns each placed scenery item into triangles appended to the three mesh builders that
 * SceneryPlan.BuildTiles fills for a tile. Add puts the item's placement into the builders, picks
 * a shade and a variant from its position, and runs the case for its kind; the small helpers below
 * it set colours and add cones, thin sheets and the grandstand. Shapes are modelled in metres
 * about a foot at the origin with +Y up, and the builders' Transform carries them into the world.
 * The builders are the shared state: their colour stays as last set, so it has to be chosen before
 * a shape is added.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>
/// The shapes of the scenery, low-poly and coloured per vertex, each in a near version and a far one of a handful of
/// triangles; what glows at night (lamps, windows) goes apart, drawn unlit.
/// </summary>
internal static class SceneryMeshes
{
    private static readonly Color Bark = Color.FromHex(0x5A3E2A);
    private static readonly Color Leaves = Color.FromHex(0x3E7A34);
    private static readonly Color Needles = Color.FromHex(0x2A5A34);
    private static readonly Color Stone = Color.FromHex(0x8A8680);
    private static readonly Color CactusGreen = Color.FromHex(0x4C8A3E);
    private static readonly Color Metal = Color.FromHex(0x8C9098);
    private static readonly Color Concrete = Color.FromHex(0xA8A49C);
    private static readonly Color Lamp = Color.FromHex(0xFFF0C0);
    private static readonly Color Window = Color.FromHex(0xFFD890);
    /// <summary>
    /// Shared by the crowd, the flags, the banners and the grandstand's roof, and indexed modulo
    /// its length, so it must not be empty.
    /// </summary>
    private static readonly Color[] Crowd = [Color.FromHex(0xE04030), Color.FromHex(0xF2C230), Color.FromHex(0x2F6FD6), Color.FromHex(0xF4F4F4), Color.FromHex(0x30A050)];
    private static readonly Color[] Facades = [Color.FromHex(0x3A4050), Color.FromHex(0x4A4A58), Color.FromHex(0x2C3444), Color.FromHex(0x545060)];

    /// <summary>
    /// Appends one item to builders that may already hold others. The shapes' dimensions are
    /// written out here, while the cylinder that keeps them off the road comes from
    /// SceneryPlan.Size, so enlarging a shape calls for checking the figures there too.
    /// </summary>
    public static void Add(in SceneryItem item, MeshBuilder near, MeshBuilder far, MeshBuilder glow)
    {
        // Row-vector order: scale first, then turn about the foot, then move. With the translation
        // earlier, the turn and the scale would act about the world's origin and throw the piece
        // elsewhere.
        var place = Matrix4x4.CreateScale(item.Scale) * Matrix4x4.CreateRotationY(item.Yaw) * Matrix4x4.CreateTranslation(item.Position);
        near.Transform = place;
        far.Transform = place;
        glow.Transform = place;
        // A little variety from where it stands.
        float shade = 0.85f + 0.3f * Landscape.Noise(item.Position.X * 0.37f, item.Position.Z * 0.37f);
        // The absolute value keeps this non-negative, as the array indices taken from it by
        // remainder require. At X 10, Z 20 it is 70 + 260 = 330, which gives crowd colour 0,
        // facade 2 and a building 14 wide. The same position yields the same look on each build.
        int pick = (int)MathF.Abs(item.Position.X * 7f + item.Position.Z * 13f);
        switch (item.Kind)
        {
            case SceneryKind.Tree:
                Colour(near, Bark).AddCylinder(0.35f, 3f, 5, new Vector3(0, 1.5f, 0));
                Colour(near, Leaves.Scaled(shade)).AddSphere(2.6f, 3, 6, new Vector3(0, 4.6f, 0));
                Colour(near, Leaves.Scaled(shade * 1.1f)).AddSphere(1.9f, 3, 5, new Vector3(0.6f, 6.4f, 0.3f));
                Cone(Colour(far, Leaves.Scaled(shade)), 2.8f, 1.2f, 9f, 4);
                break;
            case SceneryKind.Pine:
                Colour(near, Bark).AddCylinder(0.3f, 2.4f, 5, new Vector3(0, 1.2f, 0));
                // Three overlapping skirts, each narrower, shorter and a little lighter than the
                // one below: they span heights 1.8 to 6.8, 4.6 to 8.6 and 7.4 to 10.4.
                for (int i = 0; i < 3; i++) Cone(Colour(near, Needles.Scaled(shade + 0.06f * i)), 2.6f - 0.6f * i, 1.8f + 2.8f * i, 5f - i, 7);
                Cone(Colour(far, Needles.Scaled(shade)), 2.6f, 0.5f, 11.5f, 4);
                break;
            case SceneryKind.Rock:
                // The stretch goes on the left so that it acts along the rock's own axes before
                // the turn. It widens the main ball's radius of 2 to 2.4, and applies to the near
                // builder only; the far box has its proportions built in.
                near.Transform = Matrix4x4.CreateScale(1.2f, 0.8f, 1f) * place;
                Colour(near, Stone.Scaled(shade)).AddSphere(2f, 3, 6, new Vector3(0, 1.2f, 0));
                Colour(near, Stone.Scaled(shade * 0.9f)).AddSphere(1.2f, 3, 5, new Vector3(1.5f, 0.8f, 0.6f));
                Colour(far, Stone.Scaled(shade)).AddBox(new Vector3(3.6f, 2f, 3f), new Vector3(0, 1f, 0));
                break;
            case SceneryKind.Cactus:
                Colour(near, CactusGreen.Scaled(shade)).AddCylinder(0.4f, 5f, 7, new Vector3(0, 2.5f, 0));
                // The arms keep the green set for the trunk. Each box below is the elbow that
                // joins an arm to the trunk's axis.
                near.AddCylinder(0.28f, 1.6f, 6, new Vector3(0.9f, 3.2f, 0));
                near.AddBox(new Vector3(0.9f, 0.4f, 0.4f), new Vector3(0.45f, 2.5f, 0));
                near.AddCylinder(0.26f, 1.3f, 6, new Vector3(-0.8f, 2.6f, 0));
                near.AddBox(new Vector3(0.8f, 0.36f, 0.36f), new Vector3(-0.4f, 2.1f, 0));
                Colour(far, CactusGreen.Scaled(shade)).AddBox(new Vector3(0.8f, 5f, 0.8f), new Vector3(0, 2.5f, 0));
                break;
            case SceneryKind.Palm:
                Colour(near, Bark.Scaled(1.3f));
                // The sideways shift grows with the square of i (0, 0.05, 0.2, 0.45, 0.8), which
                // bends the trunk. Sections are 2.1 long at a spacing of 2, so they overlap by 0.1
                // and leave no gap at the bend.
                for (int i = 0; i < 5; i++) near.AddCylinder(0.32f - 0.03f * i, 2.1f, 6, new Vector3(0.25f * i * i * 0.2f, 1f + 2f * i, 0));
                Colour(near, Leaves.Scaled(shade * 1.1f));
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.Tau / 6;
                    var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    var top = new Vector3(1f, 10.2f, 0);
                    // Horizontal and square to the leaf's direction, so a leaf is 1.2 wide at the
                    // crown and narrows to a tip 3.6 out and 1.4 lower.
                    var side = Vector3.Cross(dir, Vector3.UnitY) * 0.6f;
                    var tip = top + dir * 3.6f - new Vector3(0, 1.4f, 0);
                    TwoSided(near, top - side, top + side, tip);
                }
                Cone(Colour(far, Leaves.Scaled(shade)), 3f, 7f, 4f, 4);
                Colour(far, Bark).AddBox(new Vector3(0.5f, 8f, 0.5f), new Vector3(0.5f, 4f, 0));
                break;
            case SceneryKind.Grandstand:
                Grandstand(near, pick);
                Colour(far, Concrete).AddBox(new Vector3(30f, 6f, 8f), new Vector3(0, 3f, 0));
                Colour(far, Crowd[pick % Crowd.Length]).AddBox(new Vector3(30f, 2f, 0.5f), new Vector3(0, 8f, 3.5f));
                break;
            case SceneryKind.Flag:
                // The shape is already so small that both versions get the same geometry.
                foreach (var b in new[] { near, far })
                {
                    Colour(b, Metal).AddBox(new Vector3(0.12f, 7f, 0.12f), new Vector3(0, 3.5f, 0));
                    Colour(b, Crowd[pick % Crowd.Length]);
                    TwoSidedQuad(b, new Vector3(0.06f, 6.8f, 0), new Vector3(0.06f, 5.2f, 0), new Vector3(0.06f, 5.4f, 2.4f), new Vector3(0.06f, 6.9f, 2.4f));
                }
                break;
            case SceneryKind.Banner:
                foreach (var b in new[] { near, far })
                {
                    Colour(b, Metal);
                    b.AddBox(new Vector3(0.2f, 4.5f, 0.2f), new Vector3(-4.6f, 2.25f, 0));
                    b.AddBox(new Vector3(0.2f, 4.5f, 0.2f), new Vector3(4.6f, 2.25f, 0));
                    Colour(b, Crowd[pick % Crowd.Length]).AddBox(new Vector3(9.4f, 1.6f, 0.12f), new Vector3(0, 3.5f, 0));
                }
                Colour(near, Color.White);
                // The white panels are 0.14 deep against the board's 0.12, so they stand 0.01
                // proud on both faces instead of sharing a plane with it and flickering.
                for (int i = 0; i < 4; i++) near.AddBox(new Vector3(1.4f, 0.5f, 0.14f), new Vector3(-3.3f + i * 2.2f, 3.5f, 0));
                break;
            case SceneryKind.LightTower:
                Colour(near, Metal).AddCylinder(0.3f, 18f, 6, new Vector3(0, 9f, 0));
                near.AddBox(new Vector3(3.4f, 0.3f, 0.4f), new Vector3(0, 17.6f, 0));
                // The lamps go in the glow mesh alone, which has no far copy in SceneryPlan.AddTo,
                // so they serve both the near and the far mast.
                Colour(glow, Lamp);
                for (int i = 0; i < 4; i++) glow.AddBox(new Vector3(0.6f, 0.5f, 0.3f), new Vector3(-1.2f + 0.8f * i, 18.1f, 0.2f));
                Colour(far, Metal).AddBox(new Vector3(0.5f, 18f, 0.5f), new Vector3(0, 9f, 0));
                break;
            case SceneryKind.Building:
            {
                // Between 18 and 52 before scaling. The noise is sampled slowly, one cell per 20
                // m, so buildings close together tend to similar heights.
                float height = 18f + 34f * Landscape.Noise(item.Position.X * 0.05f, item.Position.Z * 0.05f);
                float width = 14f + 6f * (pick % 3);
                var facade = Facades[pick % Facades.Length].Scaled(shade);
                Colour(near, facade).AddBox(new Vector3(width, height, width), new Vector3(0, height / 2, 0));
                Colour(far, facade).AddBox(new Vector3(width, height, width), new Vector3(0, height / 2, 0));
                Colour(glow, Window);
                // Bands of lit windows on each face.
                for (float y = 4f; y < height - 3f; y += 4f)
                {
                    if (((int)(y + pick) & 3) == 0) continue;
                    // Holds the window slabs just off the wall: for a width of 14 they lie from
                    // 7.025 to 7.075 from the middle, and the wall is at 7.
                    float h = width / 2 + 0.05f;
                    glow.AddBox(new Vector3(width * 0.8f, 1.2f, 0.05f), new Vector3(0, y, h));
                    glow.AddBox(new Vector3(width * 0.8f, 1.2f, 0.05f), new Vector3(0, y, -h));
                    glow.AddBox(new Vector3(0.05f, 1.2f, width * 0.8f), new Vector3(h, y, 0));
                    glow.AddBox(new Vector3(0.05f, 1.2f, width * 0.8f), new Vector3(-h, y, 0));
                }
                break;
            }
            case SceneryKind.Pillar:
            {
                // Pillars are not scaled up their height: the height is the gap under the road.
                float r = item.Radius / MathF.Max(0.01f, item.Scale);
                // Divides out the scale that the placement multiplies back in: a height of 12 at
                // scale 1.5 becomes 8 here and 12 again in the world. The floor of 0.01 avoids
                // dividing by zero.
                float h = item.Height / MathF.Max(0.01f, item.Scale);
                Colour(near, Concrete.Scaled(shade)).AddBox(new Vector3(r * 1.6f, h, r * 0.8f), new Vector3(0, h / 2, 0));
                // The cap's centre is half its thickness below h, so its top is flush with the
                // shaft's and does not poke into the road.
                Colour(near, Concrete.Scaled(shade * 0.8f)).AddBox(new Vector3(r * 2f, 0.6f, r * 1.1f), new Vector3(0, h - 0.3f, 0));
                Colour(far, Concrete.Scaled(shade)).AddBox(new Vector3(r * 1.6f, h, r * 0.8f), new Vector3(0, h / 2, 0));
                break;
            }
        }
        // Takes this piece's placement, and the rock's stretch, off the shared builders. The
        // colour is not restored.
        near.ResetTransform();
        far.ResetTransform();
        glow.ResetTransform();
    }

    /// <summary>
    /// Returns the builder so that a shape can be chained on; the colour also holds for later
    /// shapes until the next call.
    /// </summary>
    private static MeshBuilder Colour(MeshBuilder b, Color c)
    {
        b.Color = c;
        return b;
    }

    /// <summary>Stepped seats under a roof, the crowd in colours.</summary>
    private static void Grandstand(MeshBuilder b, int pick)
    {
        Colour(b, Concrete);
        for (int row = 0; row < 5; row++)
        {
            // Each step is a solid block from the ground, 1.2 taller than the last, and the 1.6
            // spacing equals its depth, so the blocks meet without gaps.
            b.AddBox(new Vector3(30f, 1.2f + row * 1.2f, 1.6f), new Vector3(0, (1.2f + row * 1.2f) / 2, -1.5f + row * 1.6f));
        }
        // The crowd: a band of colours along each row, in a few blocks.
        for (int row = 0; row < 5; row++)
            for (int block = 0; block < 4; block++)
            {
                // Neighbouring blocks differ by 2 and neighbouring rows by 3, neither a multiple
                // of the five colours, so no two that touch match: with pick 0 the first row runs
                // 0, 2, 4, 1 and the second 3, 0, 2, 4. Check this again if the palette's length
                // changes.
                Colour(b, Crowd[(pick + row * 3 + block * 2) % Crowd.Length]);
                // The band's underside, at 1.2 + 1.2 × row, rests exactly on its step.
                b.AddBox(new Vector3(6.6f, 0.7f, 0.6f), new Vector3(-10.5f + block * 7f, 1.55f + row * 1.2f, -1.6f + row * 1.6f));
            }
        Colour(b, Metal);
        foreach (float x in new[] { -14.5f, 14.5f }) b.AddBox(new Vector3(0.3f, 9f, 0.3f), new Vector3(x, 4.5f, 6.2f));
        Colour(b, Crowd[pick % Crowd.Length].Scaled(0.8f)).AddBox(new Vector3(31f, 0.3f, 9f), new Vector3(0, 9f, 2.2f));
    }

    /// <summary>An upright cone (a pyramid of <paramref name="sides"/>) from <paramref name="baseY"/>.</summary>
    private static void Cone(MeshBuilder b, float radius, float baseY, float height, int sides)
    {
        var apex = new Vector3(0, baseY + height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var p0 = new Vector3(MathF.Cos(a0) * radius, baseY, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, baseY, MathF.Sin(a1) * radius);
            // Counter-clockwise seen from outside.
            b.AddTriangle(p0, apex, p1);
            // Closes the underside with a face looking down, so a cone costs two triangles a side:
            // eight for the four-sided far copies.
            b.AddTriangle(p0, p1, new Vector3(0, baseY, 0));
        }
    }

    /// <summary>
    /// A thin sheet shows only the face its winding gives it, so the triangle is added again in
    /// reverse order for the other side.
    /// </summary>
    private static void TwoSided(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d)
    {
        b.AddTriangle(a, c, d);
        b.AddTriangle(a, d, c);
    }

    /// <summary>
    /// Corners must follow one another round the edge; the second quad walks them backwards to face
    /// the other way.
    /// </summary>
    private static void TwoSidedQuad(MeshBuilder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d)
    {
        b.AddQuad(a, bb, c, d);
        b.AddQuad(d, c, bb, a);
    }
}
