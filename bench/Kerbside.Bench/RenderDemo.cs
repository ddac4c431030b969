/*
 * Builds one street scene in code and saves it as two PNG files, by day and by night.
 * SaveStreetShots opens a window, registers a scene for each hour whose builder calls BuildStreet,
 * steps a few frames and then asks the backend for a capture. BuildStreet turns the hour into a
 * night flag, which decides window glow, lamp heads and lamp lights. Sizes follow from a few
 * constants, so the parts line up only while their offsets agree.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Raylib;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Content;

namespace Kerbside.Bench;

/// <summary>
/// A lit street of buildings, drawn by day (13:00) and by night (20:00) and saved as screenshots, to look at what
/// the renderer makes of the game's own textures and the time-of-day sky.
/// </summary>
public static class RenderDemo
{
    /// <summary>Saves street-day.png and street-night.png into <paramref name="folder"/>; returns their paths.</summary>
    public static string[] SaveStreetShots(string folder, int width = 1280, int height = 720)
    {
        Directory.CreateDirectory(folder);
        using var host = new EngineHost(headless: false);
        using var backend = new RaylibBackend(host.Runtime, new WindowOptions { Width = width, Height = height, VSync = false, Resizable = false, Audio = false });
        var paths = new List<string>();
        // 13 falls on the day side and 20 on the night side of the test in BuildStreet.
        foreach (var (name, hour) in new[] { ("street-day", 13f), ("street-night", 20f) })
        {
            host.Runtime.Scenes.Register(name, _ => BuildStreet(hour));
            host.LoadScene(name);
            // Three frames run before the one that is captured.
            host.Step(3);
            // The full path is fixed here, so the returned value does not depend on the current
            // folder later.
            var path = Path.Combine(Path.GetFullPath(folder), name + ".png");
            // Set before the next Step, as that frame is the one to be saved. The draw counts
            // printed below belong to it too.
            backend.PendingScreenshot = path;
            host.Step(1);
            paths.Add(path);
            Console.WriteLine($"saved {path} ({backend.DrawCalls} draw calls, {backend.StaticBatchCount} static batches)");
        }
        return paths.ToArray();
    }

    /// <summary>The street: road, markings, kerbs, pavements, two rows of buildings, lamps, parked cars and a camera.</summary>
    public static void BuildStreet(float hour)
    {
        var sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        sky.Hour = hour;
        // Night runs from 19:30 up to 6:30, and 6.5 itself is already day.
        bool night = hour >= 19.5f || hour < 6.5f;

        var asphalt = new Material("asphalt") { MainTexture = GameTextures.Asphalt, Tiling = new Vector2(1, 1) };
        var paint = new Material("paint") { MainTexture = GameTextures.LaneMarkings };
        var kerb = new Material("kerb") { MainTexture = GameTextures.Kerb };
        var pavement = new Material("pavement") { MainTexture = GameTextures.Pavement };
        var grass = new Material("grass") { MainTexture = GameTextures.Grass };
        var tints = new[] { new Color(1f, 0.95f, 0.88f), new Color(0.85f, 0.78f, 0.72f), new Color(0.95f, 0.9f, 0.8f), new Color(0.78f, 0.82f, 0.86f) };
        // Four facade materials that differ in tint and are shared by all the buildings. The
        // lit-window map is added only at night, so by day the facades do not glow.
        var facades = tints.Select((t, i) =>
        {
            var m = new Material("facade" + i) { MainTexture = GameTextures.FacadeDay, Color = t };
            if (night) m.SetTexture("_EmissionMap", GameTextures.FacadeNightEmission);
            return m;
        }).ToArray();

        // Places one object that never moves; at is where the mesh's own origin goes, so a box
        // needs half its height in Y to stand on the ground.
        void Static(string name, Mesh mesh, Material m, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh; r.SharedMaterial = m; r.IsStatic = true;
        }

        // The street is centred at length / 2 - 40 = 160 and so runs from z = -40 to 360, with the
        // camera near its start.
        const float length = 400, road = 12, walk = 5;
        Static("Road", MeshBuilder.Plane(road, length, 1 / 6f), asphalt, new Vector3(0, 0, length / 2 - 40));
        // A dash 4.5 long every 9 leaves equal gaps. The lift of 0.01 keeps the paint from
        // flickering against the road.
        for (float z = -40; z < length - 40; z += 9)
            Static("Dash", MeshBuilder.Plane(0.18f, 4.5f, 0), paint, new Vector3(0, 0.01f, z));
        // Each side is built outwards from the road's edge at 6: the kerb covers 6 to 6.3, the
        // pavement 6.3 to 11.3, and the buildings start at 11.3. Changing one width moves its
        // neighbours' edges, so check the offsets together.
        foreach (float side in new[] { -1f, 1f })
        {
            Static("EdgeLine", MeshBuilder.Plane(0.15f, length, 0), paint, new Vector3(side * (road / 2 - 0.4f), 0.01f, length / 2 - 40));
            Static("Kerb", MeshBuilder.Box(new Vector3(0.3f, 0.18f, length), 1 / 2f), kerb, new Vector3(side * (road / 2 + 0.15f), 0.09f, length / 2 - 40));
            Static("Pavement", MeshBuilder.Box(new Vector3(walk, 0.16f, length), 1 / 2f), pavement, new Vector3(side * (road / 2 + 0.3f + walk / 2), 0.08f, length / 2 - 40));
            Static("Verge", MeshBuilder.Plane(60, length, 1 / 8f), grass, new Vector3(side * (road / 2 + walk + 30), 0.02f, length / 2 - 40));

            float z0 = -30;
            // Different starting values keep the two rows from mirroring each other.
            int k = side > 0 ? 0 : 2;
            while (z0 < length - 60)
            {
                // With k = 0, 1, 2, 3 the widths are 12, 24, 36, 12 and the heights 12, 24, 36,
                // 48. Three widths against four heights repeat only after 12 buildings.
                float w = 12 * (1 + (k * 7 % 3));         // 12, 24 or 36 m wide
                float h = 12 * (1 + (k * 5 % 4));          // 12 … 48 m high
                var at = new Vector3(side * (road / 2 + walk + 0.3f + 7), h / 2, z0 + w / 2);
                // The box is one unit shorter than its plot, which leaves a gap between
                // neighbours.
                Static("Building", MeshBuilder.Box(new Vector3(14, h, w - 1), 1 / 12f), facades[k % facades.Length], at);
                z0 += w;
                k++;
            }

            // Street lamps every 25 m: a pole, a lamp head glowing at night, and a light.
            var pole = new Material("pole") { Color = new Color(0.25f, 0.27f, 0.3f) };
            // Unlit at night, so the head shows its full colour however dark the scene is.
            var head = new Material("lamp", night ? ShaderKind.Unlit : ShaderKind.Lit) { Color = night ? new Color(1f, 0.85f, 0.55f) : new Color(0.85f, 0.85f, 0.8f) };
            for (float z = -20; z < length - 60; z += 25)
            {
                // The right-hand lamps are shifted by 12, about half the spacing, so the two rows
                // are staggered.
                var p = new Vector3(side * (road / 2 + 0.8f), 0, z + (side > 0 ? 12 : 0));
                Static("Pole", MeshBuilder.Cylinder(0.09f, 6, 8), pole, p + new Vector3(0, 3, 0));
                Static("LampHead", MeshBuilder.Box(new Vector3(0.9f, 0.2f, 0.4f)), head, p + new Vector3(-side * 0.4f, 6, 0));
                if (night)
                {
                    var l = new SceneObject("LampLight").AddComponent<Light>();
                    // Moved towards the road by -side and set below the head, which spans 5.9 to
                    // 6.1, so the light is outside the head's box.
                    l.Transform.Position = p + new Vector3(-side * 1.5f, 5.5f, 0);
                    l.Color = new Color(1f, 0.8f, 0.5f); l.Intensity = 1.4f; l.Range = 16;
                }
            }
        }

        // A few parked cars (dynamic renderers): painted bodies, dark glass.
        var glass = new Material("glass") { Color = new Color(0.1f, 0.12f, 0.15f) };
        var colours = new[] { new Color(0.75f, 0.1f, 0.1f), new Color(0.15f, 0.3f, 0.7f), new Color(0.9f, 0.9f, 0.92f), new Color(0.95f, 0.7f, 0.1f) };
        // Even cars stand on the right and odd ones on the left, 17 apart from z = 10. Four
        // colours serve six cars, so cars 4 and 5 repeat the first two.
        for (int i = 0; i < 6; i++)
        {
            float side = i % 2 == 0 ? 1 : -1;
            var car = new SceneObject("Car" + i);
            car.Transform.Position = new Vector3(side * (road / 2 - 1.4f), 0, 10 + i * 17);
            var body = new MeshBuilder();
            body.AddBevelledBox(new Vector3(0, 0.65f, 0), new Vector3(1.8f, 0.7f, 4.2f), 0.12f);
            var br = car.AddComponent<MeshRenderer>();
            br.Mesh = body.Build("body");
            br.SharedMaterial = new Material("paint" + i) { MainTexture = GameTextures.CarPaint, Color = colours[i % colours.Length] };
            var cabin = new SceneObject("Cabin", car);
            // The cabin's underside is at 0.975 and the body's top at 1.0, so they overlap
            // slightly and show no gap.
            cabin.Transform.LocalPosition = new Vector3(0, 1.25f, -0.2f);
            var cr = cabin.AddComponent<MeshRenderer>();
            cr.Mesh = MeshBuilder.Box(new Vector3(1.6f, 0.55f, 2.2f));
            cr.SharedMaterial = glass;
            foreach (var (wx, wz) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
            {
                var wheel = new SceneObject("Wheel", car);
                // The height equals the wheel's radius, so it just touches the ground. Wheels and
                // cabin are children of the car and follow its position.
                wheel.Transform.LocalPosition = new Vector3(wx, 0.33f, wz);
                var wr = wheel.AddComponent<MeshRenderer>();
                wr.Mesh = MeshBuilder.Cylinder(0.33f, 0.24f, 14, alongX: true);
                wr.SharedMaterial = new Material("tyre") { MainTexture = GameTextures.Rim };
            }
        }

        var cam = new SceneObject("Camera") { Tag = Camera.MainTag };
        var c = cam.AddComponent<Camera>();
        c.FarClip = 1500;
        cam.Transform.Position = new Vector3(-2.5f, 2.2f, -28);
        // Called after the position is set, since the direction is worked out from where the
        // camera stands.
        cam.Transform.LookAt(new Vector3(0.5f, 6f, 60));
    }
}
