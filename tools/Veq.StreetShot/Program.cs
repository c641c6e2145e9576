/*
 * Renders one picture of a tracked mural without any user input and prints the average frame time.
 * Main writes a temporary dataset of painted murals, starts the engine, window and tracker on it,
 * and builds a small scene whose cube hangs below an image target. It then places the viewer
 * before that mural, runs frames so that tracking can settle, and captures one further frame. The
 * name "Mural_A" ties the dataset entry, the target and the walk together, so it must change in
 * all of them at once.
 */
using System.Diagnostics;
using Stage;
using Stage.App;
using Stage.Ar;
using Stage.Ar.Street;
using Stage.Ar.Vision;
using Stage.Core;
using Stage.Desktop.Window;
using Stage.Hosting;
using Stage.Render;
using Stage.Resources;
using Veq.Shell;

namespace Veq.StreetShot;

/// <summary>
/// Opens the window on the virtual street with three painted murals, walks up to one, lets the tracker find it,
/// stands a cube on it and writes the frame to the given PNG (default docs/virtual-street.png).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The full path gives the save below a folder name even when the argument is a bare
        // "shot.png".
        var output = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("docs", "virtual-street.png"));
        var work = Directory.CreateTempSubdirectory("street-shot");
        try
        {
            var dataset = Path.Combine(work.FullName, "Dataset");
            var writer = new TargetDatasetWriter();
            writer.Add("VEQ", 3f, PngWriter.Encode(480, 360, MuralPainter.Paint(480, 360, 11)));
            writer.Add("Mural_A", 4f, PngWriter.Encode(512, 320, MuralPainter.Paint(512, 320, 23)));
            writer.Add("Mural_B", 3.5f, PngWriter.Encode(420, 420, MuralPainter.Paint(420, 420, 37)));
            // The dataset name written here must equal the one the tracker's settings ask for.
            writer.Write(dataset, VeqSettings.Current.Dataset);

            using var headless = new HeadlessHost(new EngineSettings { PersistentDataPath = Path.Combine(work.FullName, "data") });
            var engine = headless.Engine;
            using var window = DesktopWindow.Open(new DesktopOptions { Title = "Virtual street", Width = 1280, Height = 720 }, engine.Log);
            // No window means no picture: the engine's log is printed as the explanation and the
            // exit code is 1.
            if (window is null)
            {
                Console.Error.WriteLine(string.Join(Environment.NewLine, headless.LogLines));
                return 1;
            }

            using var host = new DesktopHost(engine, window);
            var tracker = TrackerManager.Install(
                engine,
                new ArSettings { DatasetFiles = VeqSettings.Current.Dataset, DatasetFolder = dataset },
                StreetBackend.Geometric(new VirtualStreetSettings { ReadInput = false }));
            CameraImageWiring.ShowCameraImage(engine, host);

            var arCamera = new SceneObject(engine, "ARCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            arCamera.ClearFlags = CameraClearFlags.Depth;
            arCamera.NearClipPlane = 0.05f;
            var target = new SceneObject(engine, "Mural_A Target").AddComponent<ImageTarget>();
            target.TargetName = "Mural_A";
            var cube = new SceneObject(engine, "Test Cube", target.Transform);
            // As a child of the target the cube follows its pose. The lift of 0.3 is half the 0.6
            // scale, so a cube of edge 1 stands on the mural's plane.
            cube.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0.3f, 0f);
            cube.Transform.LocalScale = new System.Numerics.Vector3(0.6f, 0.6f, 0.6f);
            cube.AddComponent<MeshFilter>().Primitive = PrimitiveType.Cube;
            // Point filtering keeps the edges of the 8 by 8 squares sharp when the texture is
            // enlarged.
            var checker = new Texture2D(8, 8) { FilterMode = FilterMode.Point };
            for (var y = 0; y < 8; y++)
            {
                for (var x = 0; x < 8; x++)
                {
                    checker.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(1f, 0.45f, 0.05f) : new Color(0.1f, 0.1f, 0.1f));
                }
            }

            cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(engine.Shaders.Find(BuiltInShaders.UnlitTexture)!) { MainTexture = checker };

            // Stand a little to the side so the street and the cube's depth show.
            var street = tracker.Street!;
            street.WalkTo("Mural_A");
            // The offsets build on the pose WalkTo has just set, so the walk must come first.
            street.SetPose(street.Position + new System.Numerics.Vector3(0f, 0f, -1.5f), street.Yaw - 14f, street.Pitch);

            var watch = Stopwatch.StartNew();
            const int Frames = 60;
            for (var i = 0; i < Frames; i++)
            {
                host.RunFrame();
            }

            // The mean covers the 60 frames above, start-up cost included, but not the capture
            // frame.
            var frameMs = watch.Elapsed.TotalMilliseconds / Frames;
            Texture2D? shot = null;
            void Grab() => shot = host.Capture.CaptureFrame();
            // The hook is added only now, so just the next frame is captured. It runs inside that
            // frame's render phase and fills the local shot, which stays null if the capture gives
            // nothing.
            engine.AddFrameHook(FramePhase.Render, Grab);
            host.RunFrame();
            engine.RemoveFrameHook(FramePhase.Render, Grab);

            Console.WriteLine($"status {target.CurrentStatus}, cube at {cube.Transform.Position}, {frameMs:F2} ms a frame");
            var ok = shot is not null && host.Capture.Save(shot, Path.GetDirectoryName(output)!, Path.GetFileName(output));
            Console.WriteLine(ok ? $"wrote {output}" : "could not write the picture: " + string.Join(" | ", headless.LogLines));
            // The exit code reflects only whether the picture was saved; whether the mural was
            // found shows in the printed status.
            return ok ? 0 : 1;
        }
        finally
        {
            // The host, window and engine are declared inside the try, so they are disposed before
            // their working folder is deleted.
            work.Delete(recursive: true);
        }
    }
}
