/// <summary>
/// The course as read from its data file: the platforms to climb, the trigger volumes along them and the props
/// around them. Positions and sizes are world metres (y up), angles degrees; a box volume is given by its centre
/// and its full size along x, y and z.
/// </summary>
public sealed class Course
{
    /// <summary>The course's name, shown in logs.</summary>
    public string Name { get; init; } = "";

    /// <summary>Where the player's feet stand when a run begins (world metres).</summary>
    public Vector3 StartPosition { get; init; }

    /// <summary>Which way the player faces at the start (yaw about +y in degrees; 0 faces +z).</summary>
    public float StartYaw { get; init; }

    /// <summary>Distance from the camera where the fog begins (metres).</summary>
    public float FogStart { get; init; } = 40f;

    /// <summary>Distance from the camera where the fog hides everything (metres).</summary>
    public float FogEnd { get; init; } = 220f;

    /// <summary>The stages of the climb, bottom first; platforms take their colour from their stage.</summary>
    public IReadOnlyList<CourseStage> Stages { get; init; } = [];

    /// <summary>Everything the player can stand on, in climbing order.</summary>
    public IReadOnlyList<CoursePlatform> Platforms { get; init; } = [];

    /// <summary>The checkpoint volumes, ids 1, 2, 3… in order up the course.</summary>
    public IReadOnlyList<CourseCheckpoint> Checkpoints { get; init; } = [];

    /// <summary>Volumes that send a player who falls into them back to the start.</summary>
    public IReadOnlyList<CourseDeathArea> DeathAreas { get; init; } = [];

    /// <summary>Energy pickups.</summary>
    public IReadOnlyList<CoursePickup> Pickups { get; init; } = [];

    /// <summary>Volumes before hard jumps, reported to analytics when first entered.</summary>
    public IReadOnlyList<CourseDangerPoint> DangerPoints { get; init; } = [];

    /// <summary>Volumes that arm the interstitial countdown.</summary>
    public IReadOnlyList<CourseBox> AdZones { get; init; } = [];

    /// <summary>Volumes that switch the sky while the player is in that band of the climb.</summary>
    public IReadOnlyList<CourseSkyZone> SkyZones { get; init; } = [];

    /// <summary>Volumes that show a tutorial hint or point at the music button.</summary>
    public IReadOnlyList<CourseHint> Hints { get; init; } = [];

    /// <summary>Doors, turbines and spinners placed about the course.</summary>
    public IReadOnlyList<CourseProp> Props { get; init; } = [];

    /// <summary>The finish line at the top.</summary>
    public CourseFinish Finish { get; init; } = new();
}

/// <summary>An axis-aligned box volume: centre and full size, world metres.</summary>
public readonly record struct CourseBox(Vector3 Center, Vector3 Size)
{
    /// <summary>True when <paramref name="point"/> (world metres) lies inside the box or on its faces.</summary>
    public bool Contains(Vector3 point) =>
        MathF.Abs(point.X - Center.X) <= Size.X / 2 && MathF.Abs(point.Y - Center.Y) <= Size.Y / 2 && MathF.Abs(point.Z - Center.Z) <= Size.Z / 2;
}

/// <summary>A stage of the climb: a name and the colour of its platforms.</summary>
public sealed record CourseStage(string Name, Color Color);

/// <summary>The footprint of a platform.</summary>
public enum CoursePlatformShape
{
    /// <summary>A box turned by the platform's yaw.</summary>
    Box,
    /// <summary>An upright cylinder (or an elliptic one when x and z sizes differ, though the course keeps them equal).</summary>
    Round,
}

/// <summary>How a platform moves, if it does.</summary>
public enum CourseMotionKind
{
    /// <summary>It stands still.</summary>
    None,
    /// <summary>It swings back and forth along a travel vector.</summary>
    Slide,
    /// <summary>It turns steadily about its own vertical axis, by degrees per second.</summary>
    Spin,
    /// <summary>It turns about its own vertical axis from a random heading; its speed is degrees per frame at 60 frames a second, so 60 times that a second.</summary>
    Turntable,
}

/// <summary>A platform's motion: what kind, and its numbers.</summary>
public sealed record CourseMotion(CourseMotionKind Kind, Vector3 Travel = default, float Period = 0f, float Speed = 0f)
{
    /// <summary>A platform that stands still.</summary>
    public static readonly CourseMotion None = new(CourseMotionKind.None);
}

/// <summary>A platform: its top face's centre, its size, its heading, its stage and its motion.</summary>
public sealed record CoursePlatform
{
    /// <summary>The platform's name in the scene ("Platform 12" unless the data names it).</summary>
    public string Name { get; init; } = "";

    /// <summary>Index into <see cref="Course.Stages"/>.</summary>
    public int Stage { get; init; }

    /// <summary>Centre of the top face at rest (world metres): what the player stands on.</summary>
    public Vector3 Top { get; init; }

    /// <summary>Full size along the platform's own x, y and z (metres).</summary>
    public Vector3 Size { get; init; }

    /// <summary>Heading about +y (degrees).</summary>
    public float Yaw { get; init; }

    /// <summary>Box or round footprint.</summary>
    public CoursePlatformShape Shape { get; init; }

    /// <summary>The colour, when the data gives one; else the stage's.</summary>
    public Color? Color { get; init; }

    /// <summary>How it moves; <see cref="CourseMotion.None"/> when it stands still.</summary>
    public CourseMotion Motion { get; init; } = CourseMotion.None;

    /// <summary>Centre of the whole platform at rest (world metres).</summary>
    public Vector3 Center => Top - new Vector3(0, Size.Y / 2, 0);
}

/// <summary>A checkpoint: its number, its trigger volume, and where and facing which way the player is put back.</summary>
public sealed record CourseCheckpoint(int Id, CourseBox Box, Vector3 Point, float Yaw);

/// <summary>A death area; <see cref="ShowAds"/> asks for an interstitial before the player is sent back.</summary>
public sealed record CourseDeathArea(CourseBox Box, bool ShowAds);

/// <summary>An energy pickup floating at <see cref="Position"/> (world metres, the gem's centre).</summary>
public sealed record CoursePickup(Vector3 Position);

/// <summary>A danger spot numbered <see cref="P"/> for analytics.</summary>
public sealed record CourseDangerPoint(int P, CourseBox Box);

/// <summary>A band of the climb with its own sky.</summary>
public sealed record CourseSkyZone(GameEnum.SkyType Sky, CourseBox Box);

/// <summary>What a hint volume points out.</summary>
public enum CourseHintKind
{
    /// <summary>Drag the side of the screen to turn the camera.</summary>
    TouchSide,
    /// <summary>Press the jump button.</summary>
    Jump,
    /// <summary>The music button.</summary>
    Music,
}

/// <summary>A hint volume.</summary>
public sealed record CourseHint(CourseHintKind Kind, CourseBox Box);

/// <summary>The kind of a prop.</summary>
public enum CoursePropKind
{
    /// <summary>A door in a frame that the player opens with E while next to it.</summary>
    Door,
    /// <summary>A wind turbine on a mast, its rotor turning.</summary>
    Turbine,
    /// <summary>A star turning about its own up axis.</summary>
    Spinner,
}

/// <summary>A prop standing at <see cref="Position"/> (world metres, its foot) with heading <see cref="Yaw"/> (degrees).</summary>
public sealed record CourseProp(CoursePropKind Kind, Vector3 Position, float Yaw, float Speed, float Scale);

/// <summary>The finish line: its volume and the part of the game (day) it ends.</summary>
public sealed record CourseFinish
{
    /// <summary>The finish line's trigger volume.</summary>
    public CourseBox Box { get; init; }

    /// <summary>The number of the part this finish ends, 1 for the first.</summary>
    public int Day { get; init; } = 1;
}
