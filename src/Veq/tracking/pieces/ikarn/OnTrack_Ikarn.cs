using System.Numerics;
using Veq.Catalogue;
using Veq.Tracking.Base;
using VEQ_Utilities;

namespace Veq.Tracking.Pieces.Ikarn;

/// <summary>
/// A hopping bird on a fan of seventy mosaic tiles: the tiles get their shaders one by one by name, and the
/// bird's animator hops ("Start_Hop") while the target is found and rests ("Start") when it is lost.
/// </summary>
public class OnTrack_Ikarn : VEQImageTrackerBase
{
    public const int TileCount = 70;
    public const string BirdName = "Ikarn_Bird";

    // The fan is modelled 44 units across: at this scale it spans most of the 2 m mural, its base near the bottom.
    public static readonly Vector3 ContentScale = new(0.04f, 0.04f, 0.04f);
    public static readonly Vector3 ContentPosition = new(0f, 0.03f, -0.55f);

    public static IReadOnlyList<string> TileNames { get; } =
        Enumerable.Range(0, TileCount).Select(i => $"Ikarn_Tile_{i:00}").ToArray();

    public SceneObject? bird;

    public void init()
    {
        if (!testing)
        {
            PiecePlacement.HangUnder(asset + "(Clone)", SceneObject.Name);
            foreach (var tile in TileNames)
            {
                MaterialUtils.SetObjectShader(tile, false, PieceLifecycle.UnlitDoubleSided);
            }

            MaterialUtils.SetObjectShader(BirdName, true, PieceLifecycle.UnlitDoubleSided);
        }

        PieceLifecycle.Place(SceneObject, ContentScale, ContentPosition);

        bird = Engine.Find(BirdName);
        allowTracking = true;
        MenuController.ShowScanImage(true);
        onScan(PieceLifecycle.FoundNow(this));
    }

    public override void onScan(bool track) => PieceLifecycle.Scan(this, allowTracking, track, animate);

    public override void animate(bool animate) => PieceLifecycle.Switch(bird, animate, "Start_Hop", "Start");

    protected override void Awake()
    {
        if (testing)
        {
            init();
        }
    }

    protected override void Start() =>
        mTrackableBehaviour = PieceLifecycle.StartUp(this, this, testing, prefsValue, assetBundle, asset, init);

    protected override void OnDestroy() => PieceLifecycle.Release(Engine, mTrackableBehaviour, loaderName);
}
