using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using EMesh = Volthaven.Engine.Rendering.Mesh;
using Raylib_cs;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Rendering;
using Volthaven.Game.Tooling;
using Volthaven.Game;

namespace Volthaven.RaylibBaseline;

/// <summary>
/// The bare-raylib yardstick for the game's frame and start-up figures. It takes the game (headless) to
/// the view the game's benchmark measures, then draws every mesh the game holds enabled there — the
/// whole stage, unculled — with raylib's default material and the same camera, one draw per renderer.
/// With --compare it runs the game's benchmark and itself alternately and prints the ratios.
/// </summary>
public static class Program
{
    const string Usage = """
        Usage: volthaven-baseline [options]
          --view menu|level     the view drawn (default level: the busiest shipped level after Play)
          --stage S --position P   another level than the busiest
          --size WxH            window size (default 1280x720)
          --frames N            frames measured (default 600, after 60 warm-up)
          --no-aa               without four-sample multisampling (the game's --no-aa)
          --first-frame         only open a window, draw one empty frame and report when it was shown
          --compare             run the game's benchmark and this program alternately (--pairs N, default 5)
          --quality Q           with --compare: the game's quality, high, normal or low (default high), the same every run
                                and print both figures and their ratio for the level, the menu and the first frame
        """;

    public static int Main(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
            try
            {
                switch (a)
                {
                    case "--view": o.View = Next(); break;
                    case "--stage": o.Stage = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--position": o.Position = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--size":
                        var wh = Next().Split('x');
                        (o.Width, o.Height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
                        break;
                    case "--frames": o.Frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--pairs": o.Pairs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--no-aa": o.NoAntiAliasing = true; break;
                    case "--first-frame": o.FirstFrame = true; break;
                    case "--compare": o.Compare = true; break;
                    case "--quality": o.Quality = Next(); break;
                    case "--help":
                        Console.WriteLine(Usage);
                        return 0;
                    default: throw new ArgumentException("unknown option " + a);
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        if (o.View is not ("menu" or "level"))
        {
            Console.Error.WriteLine("--view needs menu or level");
            return 2;
        }
        if (o.Compare) return Comparison.Run(o);
        return o.FirstFrame ? FirstFrame(o) : Draw(o);
    }

    static void OpenWindow(Options o)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's window flags: resizable, four-sample multisampling unless --no-aa, no vsync hint (both
        // run uncapped while measuring).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (o.NoAntiAliasing ? 0 : ConfigFlags.Msaa4xHint));
        Raylib.InitWindow(o.Width, o.Height, "raylib baseline");
        Raylib.SetTargetFPS(0);
    }

    static int FirstFrame(Options o)
    {
        OpenWindow(o);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        using (var p = Process.GetCurrentProcess())
            #pragma warning disable RS0030 // the process start time is given in local wall-clock time
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "first frame            {0:0.0} ms after the process started", (DateTime.Now - p.StartTime).TotalMilliseconds));
            #pragma warning restore RS0030
        Raylib.CloseWindow();
        return 0;
    }

    static int Draw(Options o)
    {
        // The game's view, headless: the same window size gives the same camera.
        Volthaven.Engine.Diagnostics.Log.ToStderr = false;
        using var host = new HeadlessHost(width: o.Width, height: o.Height);
        host.Start(new VolthavenGame());
        var view = new BenchView(host.World, o.View == "level", o.Stage ?? BenchView.BusiestStage, o.Position ?? BenchView.BusiestPosition);
        SolutionReplay.RunOn(host, view.Run());
        if (!view.Ready)
        {
            Console.Error.WriteLine("the game never reached the view: " + (view.Fault ?? "?"));
            return 1;
        }
        var rendering = host.World.Rendering();
        var camera = rendering.MainCamera!;
        var viewMatrix = Matrix4x4.Transpose(camera.WorldToCameraMatrix);
        var projection = Matrix4x4.Transpose(camera.ProjectionMatrix);
        var parts = new List<(EMesh Mesh, Matrix4x4 At)>();
        int triangles = 0;
        foreach (var r in rendering.Renderers)
            if (r is MeshRenderer { Mesh: { VertexCount: > 0 } m } mr)
            {
                parts.Add((m, Matrix4x4.Transpose(mr.Transform.LocalToWorld)));
                triangles += m.TriangleCount;
            }

        OpenWindow(o);
        var uploaded = new Dictionary<EMesh, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var (m, _) in parts)
            if (!uploaded.ContainsKey(m)) uploaded[m] = Upload(m);
        var material = Raylib.LoadMaterialDefault();
        var sky = new Color(150, 190, 230, 255);
        var frames = new double[o.Frames];
        for (int f = -60; f < o.Frames && !Raylib.WindowShouldClose(); f++)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
            Rlgl.SetMatrixModelView(viewMatrix);
            Rlgl.SetMatrixProjection(projection);
            foreach (var (m, at) in parts) Raylib.DrawMesh(uploaded[m], material, at);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (f >= 0) frames[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(frames);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "baseline               {0} view, {1} meshes drawn unculled, {2} triangles, window {3}x{4}, multisampling {5}, raylib's default material (no light, shadow or fog)",
            o.View, parts.Count, triangles, o.Width, o.Height, o.NoAntiAliasing ? "off" : "4x"));
        Console.WriteLine(string.Format(inv, "frame time median      {0:0.00} ms", frames[frames.Length / 2]));
        Console.WriteLine(string.Format(inv, "frame time p99         {0:0.00} ms", frames[Math.Min(frames.Length - 1, (int)(frames.Length * 0.99))]));
        foreach (var m in uploaded.Values) Raylib.UnloadMesh(m);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// A plain copy into raylib's mesh, indexed as the game's renderer uploads it (unrolled beyond 16-bit
    /// indices) and wound for OpenGL the same way (its view flips z).
    /// </summary>
    static unsafe Raylib_cs.Mesh Upload(EMesh src)
    {
        var tris = src.Triangles;
        bool indexed = src.VertexCount <= ushort.MaxValue;
        int count = indexed ? src.VertexCount : tris.Length;
        var m = new Raylib_cs.Mesh(count, tris.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        if (indexed) m.AllocIndices();
        for (int k = 0; k < count; k++)
        {
            int i = indexed ? k : tris[k - k % 3 + (k % 3 == 0 ? 0 : 3 - k % 3)];
            var p = src.Vertices[i];
            var n = src.Normals[i];
            var c = src.Colors != null ? src.Colors[i] : Volthaven.Engine.Mathematics.Color.White;
            m.Vertices[k * 3] = p.X; m.Vertices[k * 3 + 1] = p.Y; m.Vertices[k * 3 + 2] = p.Z;
            m.Normals[k * 3] = n.X; m.Normals[k * 3 + 1] = n.Y; m.Normals[k * 3 + 2] = n.Z;
            m.Colors[k * 4] = (byte)(c.R * 255f); m.Colors[k * 4 + 1] = (byte)(c.G * 255f); m.Colors[k * 4 + 2] = (byte)(c.B * 255f); m.Colors[k * 4 + 3] = 255;
        }
        if (indexed)
            for (int t = 0; t < tris.Length; t += 3)
            {
                m.Indices[t] = (ushort)tris[t];
                m.Indices[t + 1] = (ushort)tris[t + 2];
                m.Indices[t + 2] = (ushort)tris[t + 1];
            }
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}

sealed class Options
{
    public string View = "level";
    public int? Stage, Position;
    public int Width = 1280, Height = 720, Frames = 600, Pairs = 5;
    public bool NoAntiAliasing, FirstFrame, Compare;
    public string Quality = "high";
}
