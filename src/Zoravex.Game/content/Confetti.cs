/*
 * Builds the finish cannon as one object: a barrel, a child that holds all the flakes in a single
 * mesh, and a looping animator on the barrel that moves and scales that child. The caller gets it
 * inactive and must activate it to show it.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>The finish celebration's confetti cannon, which every level family fires at its finish.</summary>
public static class Confetti
{
    /// <summary>A confetti cannon, hidden: a barrel and a burst of coloured flakes that rises and shrinks, over and over.</summary>
    public static SceneObject Cannon(Scene scene, SceneObject parent, string name, Vector3 localPosition)
    {
        var cannon = scene.Create(name, parent);
        cannon.LocalPosition = localPosition;
        cannon.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Cylinder(0.5f, 1.6f, 16, new Color(60, 64, 72)), Material = Material.Lit(Color.White) });
        var flakes = new MeshBuilder();
        Color[] colours = [Color.Red, Color.Yellow, Color.Green, new Color(60, 140, 255), new Color(255, 120, 220)];
        // Seeded by the name's length, so the scatter repeats on every run, and names of equal
        // length give identical flakes.
        var random = new Random(name.Length);
        for (int i = 0; i < 24; i++)
        {
            flakes.Color = colours[i % colours.Length];
            var at = new Vector3((float)random.NextDouble() * 3f - 1.5f, (float)random.NextDouble() * 3f, (float)random.NextDouble() * 3f - 1.5f);
            flakes.AddBox(new Vector3(0.25f, 0.05f, 0.25f), at);
        }
        // The clip's tracks target this child by name, so the strings must stay equal.
        var burst = scene.Create("Confetti", cannon);
        burst.AddComponent(new MeshRenderer { Mesh = flakes.ToMesh("Confetti"), Material = Material.Flat(Color.White) });
        var animator = cannon.AddComponent(new Animator { DefaultClip = "Burst" });
        // Flakes swell from 0.4 to full size by 0.3 s, then shrink to 0.2 at 1.4 s.
        animator.AddClip(new AnimationClip("Burst", 1.4f, loop: true)
            .LocalPosition("Confetti", (0f, new Vector3(0, 1f, 0)), (1.4f, new Vector3(0, 7f, 0)))
            .LocalScale("Confetti", (0f, new Vector3(0.4f)), (0.3f, Vector3.One), (1.4f, new Vector3(0.2f))));
        cannon.SetActive(false);
        return cannon;
    }
}
