namespace Stage.Ar.Bench;

/// <summary>
/// The photographs the real-picture sets are made of, read where Debian puts them (never copied into the
/// repository). Four disjoint groups: the targets of the tuning set, the targets of the held-out set, strangers
/// (pictures shown in wrong-target frames, in no dataset) and backgrounds.
/// </summary>
public static class RealPictures
{
    public const string Packages = "opencv-doc plasma-workspace-wallpapers mate-backgrounds ukui-wallpapers gnome-backgrounds";

    private const string OpenCvData = PhotoChecks.Folder + "/";

    public static IReadOnlyList<RealPicture> Tuning { get; } =
    [
        Doc("starry_night.jpg"), Doc("baboon.jpg"), Doc("fruits.jpg"), Doc("building.jpg"), Doc("home.jpg"),
        Doc("aero1.jpg"), Doc("butterfly.jpg"), Doc("messi5.jpg"), Doc("squirrel_cls.jpg"), Doc("board.jpg"),
    ];

    /// <summary>
    /// More tuning targets: pictures with large flat areas or repeated texture (hexagons, triangles, stars), where
    /// few patches pin an outline and a shifted copy of one still agrees on many.
    /// </summary>
    public static IReadOnlyList<RealPicture> FlatTuning { get; } =
    [
        Plasma("Altai", "5120x2880.png"), Plasma("Canopee", "3840x2160.png"), Plasma("Cluster", "3840x2160.png"),
        Plasma("Flow", "5120x2880.jpg"), Plasma("FlyingKonqui", "1280x1024.png"), Plasma("IceCold", "5120x2880.png"),
        Plasma("MilkyWay", "5120x2880.png"), Plasma("Opal", "3840x2160.png"), Plasma("Patak", "5120x2880.png"), Doc("orange.jpg"),
    ];

    public static IReadOnlyList<RealPicture> HeldOut { get; } =
    [
        Doc("leuvenA.jpg"), Doc("stuff.jpg"), Doc("ela_original.jpg"), Doc("Blender_Suzanne1.jpg"), Doc("pca_test1.jpg"),
        Plasma("ColorfulCups", "2560x1600.jpg"), Plasma("Path"), Plasma("Kite"), Mate("nature/YellowFlower.jpg"), Mate("abstract/Elephants.jpg"),
    ];

    public static IReadOnlyList<RealPicture> Strangers { get; } =
    [
        Doc("smarties.png"), Doc("HappyFish.jpg"), Doc("licenseplate_motion.jpg"), Doc("chicky_512.png"), Doc("apple.jpg"),
        Plasma("Autumn"), Plasma("BytheWater"), Mate("nature/Garden.jpg"), Ukui("city.png"), Ukui("goldfish.png"),
    ];

    public static IReadOnlyList<RealPicture> Backgrounds { get; } =
    [
        Plasma("ColdRipple"), Plasma("DarkestHour"), Plasma("EveningGlow"), Plasma("FallenLeaf"), Plasma("Grey"),
        Plasma("OneStandsOut"), Plasma("PastelHills"), Plasma("summer_1am"), Plasma("Honeywave", "5120x2880.jpg"),
        Plasma("SafeLanding", "5120x2880.jpg"), Plasma("Volna", "5120x2880.jpg"),
        Mate("nature/Aqua.jpg"), Mate("nature/Blinds.jpg"), Mate("nature/Dune.jpg"), Mate("nature/FreshFlower.jpg"),
        Mate("nature/GreenMeadow.jpg"), Mate("nature/LadyBird.jpg"), Mate("nature/RainDrops.jpg"), Mate("nature/Storm.jpg"),
        Mate("nature/TwoWings.jpg"), Mate("nature/Wood.jpg"),
        Ukui("2004default.jpg"), Ukui("calla.png"), Ukui("desert.png"), Ukui("firstgeneration.jpg"), Ukui("rhythm.jpg"),
        Ukui("string.jpg"), Ukui("the-mouse.jpg"),
        Gnome("wood-d.webp"), Gnome("truchet-l.webp"),

        // Busy pictures (text, digits, boards, cluttered rooms), so the clutter competes with the targets for keypoints.
        Doc("aloeL.jpg"), Doc("basketball1.png"), Doc("box_in_scene.png"), Doc("rubberwhale1.png"), Doc("left01.jpg"),
        Doc("left.jpg"), Doc("sudoku.png"), Doc("digits.png"), Doc("cards.png"), Doc("text_defocus.jpg"), Doc("pic1.png"),
        Doc("ellipses.jpg"), Doc("notes.png"), Doc("imageTextN.png"),
    ];

    /// <summary>The graffiti pair with its published homography (first picture to third).</summary>
    public static RealPicture Graffiti1 { get; } = Doc("graf1.png");

    public static RealPicture Graffiti3 { get; } = Doc("graf3.png");

    public static string GraffitiTruth => OpenCvData + "H1to3p.xml";

    /// <summary>The packages whose pictures are missing here (empty when every picture is installed).</summary>
    public static IReadOnlyList<string> MissingPackages() =>
        [.. Tuning.Concat(FlatTuning).Concat(HeldOut).Concat(Strangers).Concat(Backgrounds).Append(Graffiti1).Append(Graffiti3)
            .Where(p => !File.Exists(p.Path)).Select(p => p.Package).Distinct()];

    private static RealPicture Doc(string file) => new(Path.GetFileNameWithoutExtension(file), OpenCvData + file, "opencv-doc");

    private static RealPicture Plasma(string name, string file = "1920x1080.jpg") =>
        new(name, $"/usr/share/wallpapers/{name}/contents/images/{file}", "plasma-workspace-wallpapers");

    private static RealPicture Mate(string file) => new(Path.GetFileNameWithoutExtension(file), "/usr/share/backgrounds/mate/" + file, "mate-backgrounds");

    private static RealPicture Ukui(string file) => new(Path.GetFileNameWithoutExtension(file), "/usr/share/backgrounds/" + file, "ukui-wallpapers");

    private static RealPicture Gnome(string file) => new(Path.GetFileNameWithoutExtension(file), "/usr/share/backgrounds/gnome/" + file, "gnome-backgrounds");
}
