using System.Text.Json;

/// <summary>A course data file that cannot be used: the message names the entry and field at fault.</summary>
public sealed class CourseFormatException(string message) : Exception(message);

/// <summary>
/// Reads and validates course data files: a JSON object (comments and trailing commas allowed) whose lists hold
/// the platforms, checkpoints and trigger volumes of <see cref="Course"/>. Every field is checked as it is read;
/// the first problem ends the read with a <see cref="CourseFormatException"/> naming the file, the entry and the
/// field ("course/course.json: platforms[12].size: expected three positive numbers [x, y, z], …").
/// </summary>
public static class CourseFile
{
    /// <summary>The shipped course, relative to the game's assets folder.</summary>
    public const string DefaultPath = "course/course.json";

    /// <summary>Fastest a sliding platform may go at the middle of its swing (metres per second), so that it can be ridden.</summary>
    public const float MaxSlideSpeed = 4f;

    /// <summary>Most entries any one list of the course may hold; a longer list is refused before anything is built.</summary>
    public const int MaxEntries = 10_000;

    /// <summary>Largest course file read, in bytes (16 MiB, far above what <see cref="MaxEntries"/> per list needs in practice).</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>The course's lists, each capped at <see cref="MaxEntries"/>.</summary>
    private static readonly string[] Lists = ["stages", "platforms", "checkpoints", "deathAreas", "pickups", "dangerPoints", "adZones", "skyZones", "hints", "props"];

    private static readonly Dictionary<string, CoursePlatformShape> Shapes = new() { ["box"] = CoursePlatformShape.Box, ["round"] = CoursePlatformShape.Round };
    private static readonly Dictionary<string, CourseMotionKind> Motions = new()
    {
        ["slide"] = CourseMotionKind.Slide, ["spin"] = CourseMotionKind.Spin, ["turntable"] = CourseMotionKind.Turntable,
    };
    private static readonly Dictionary<string, GameEnum.SkyType> Skies = new()
    {
        ["day"] = GameEnum.SkyType.Day, ["night"] = GameEnum.SkyType.Night, ["space"] = GameEnum.SkyType.Space,
    };
    private static readonly Dictionary<string, CourseHintKind> HintKinds = new()
    {
        ["touchside"] = CourseHintKind.TouchSide, ["jump"] = CourseHintKind.Jump, ["music"] = CourseHintKind.Music,
    };
    private static readonly Dictionary<string, CoursePropKind> PropKinds = new()
    {
        ["door"] = CoursePropKind.Door, ["turbine"] = CoursePropKind.Turbine, ["spinner"] = CoursePropKind.Spinner,
    };

    // The same for every world: the file's parsed contents, which no one changes once read.
    private static readonly object _defaultGate = new();
    /// <summary>The shipped course as last read, with the file's full path, length and time of writing it was read from.</summary>
    private static (string Path, long Length, DateTime WrittenUtc, Course Course)? _default;

    /// <summary>
    /// Reads the shipped course; throws <see cref="CourseFormatException"/> when it is missing or invalid. The menu,
    /// its stats panel and the game scene all ask for it, so it is read and checked once while the file stays as it
    /// was (same path, length and time of writing); a course is never changed once read, so they can share it.
    /// </summary>
    public static Course LoadDefault()
    {
        FileInfo? file = null;
        try
        {
            if (Resources.ResolveAsset(DefaultPath) is { } full && new FileInfo(full) is { Exists: true } info) file = info;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (file == null) return Load(DefaultPath); // reports the missing or unreadable file
        lock (_defaultGate)
        {
            if (_default is { } known && known.Path == file.FullName && known.Length == file.Length && known.WrittenUtc == file.LastWriteTimeUtc)
                return known.Course;
        }
        var course = Load(DefaultPath);
        lock (_defaultGate) _default = (file.FullName, file.Length, file.LastWriteTimeUtc, course);
        return course;
    }

    /// <summary>Reads the course at <paramref name="path"/> under the assets folder; throws <see cref="CourseFormatException"/> when it is missing, unreadable or invalid.</summary>
    public static Course Load(string path)
    {
        string? text;
        try
        {
            if (Resources.ResolveAsset(path) is { } full && File.Exists(full) && new FileInfo(full).Length is var size && size > MaxFileBytes)
                throw new CourseFormatException($"{path}: the course file is {size / (1024 * 1024)} MiB; at most {MaxFileBytes / (1024 * 1024)} MiB is read");
            text = Resources.LoadText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CourseFormatException($"{path}: the course file cannot be read ({e.Message})");
        }
        if (text == null) throw new CourseFormatException($"{path}: the course file is missing from the assets folder");
        return Parse(text, path);
    }

    /// <summary>Parses and validates course JSON; <paramref name="sourceName"/> names the file in error messages.</summary>
    public static Course Parse(string json, string sourceName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new CourseFormatException($"{sourceName}: not valid JSON at line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}: {FirstSentence(e.Message)}");
        }
        using (doc) return Read(doc.RootElement, new CourseJson(sourceName));
    }

    private static Course Read(JsonElement root, CourseJson j)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new CourseFormatException($"{j.Source}: the course must be a JSON object, not {CourseJson.Describe(root)}");
        j.Object(root, "", "name", "start", "fog", "stages", "platforms", "checkpoints", "deathAreas", "pickups", "dangerPoints",
            "adZones", "skyZones", "hints", "props", "finish");
        // Sizes first: a list far too long is refused before a single entry is read or built.
        foreach (var list in Lists)
            if (CourseJson.Optional(root, list) is { ValueKind: JsonValueKind.Array } array && array.GetArrayLength() is var count && count > MaxEntries)
                throw j.Error(list, $"at most {MaxEntries} entries, found {count}");

        string name = CourseJson.Optional(root, "name") is { } n ? j.Text(n, "name") : "Course";

        var start = j.Object(j.Required(root, "", "start"), "start", "position", "yaw");
        var startPosition = j.Vector(j.Required(start, "start", "position"), "start.position");
        float startYaw = CourseJson.Optional(start, "yaw") is { } sy ? j.Number(sy, "start.yaw") : 0f;

        float fogStart = 40f, fogEnd = 220f;
        if (CourseJson.Optional(root, "fog") is { } fog)
        {
            j.Object(fog, "fog", "start", "end");
            fogStart = j.Number(j.Required(fog, "fog", "start"), "fog.start");
            fogEnd = j.Positive(j.Required(fog, "fog", "end"), "fog.end");
            if (fogStart < 0 || fogStart >= fogEnd) throw j.Error("fog.start", $"expected a distance from 0 up to fog.end ({fogEnd:0.##}), not {fogStart:0.##}");
        }

        var stages = new List<CourseStage>();
        foreach (var (e, path) in j.Items(root, "stages", required: true))
        {
            j.Object(e, path, "name", "color");
            stages.Add(new CourseStage(j.Text(j.Required(e, path, "name"), path + ".name"), j.Colour(j.Required(e, path, "color"), path + ".color")));
        }
        if (stages.Count == 0) throw j.Error("stages", "at least one stage is needed");

        var platforms = new List<CoursePlatform>();
        foreach (var (e, path) in j.Items(root, "platforms", required: true)) platforms.Add(ReadPlatform(e, path, platforms.Count, stages.Count, j));
        if (platforms.Count == 0) throw j.Error("platforms", "at least one platform is needed");

        var checkpoints = new List<CourseCheckpoint>();
        foreach (var (e, path) in j.Items(root, "checkpoints"))
        {
            j.Object(e, path, "id", "center", "size", "point", "yaw");
            int id = j.Int(j.Required(e, path, "id"), path + ".id");
            if (id != checkpoints.Count + 1) throw j.Error(path + ".id", $"expected {checkpoints.Count + 1}, not {id} (ids run 1, 2, 3… in list order)");
            var box = j.Box(e, path);
            var point = j.Vector(j.Required(e, path, "point"), path + ".point");
            if (!box.Contains(point)) throw j.Error(path + ".point", "lies outside the checkpoint's box (center and size)");
            float yaw = CourseJson.Optional(e, "yaw") is { } y ? j.Number(y, path + ".yaw") : 0f;
            checkpoints.Add(new CourseCheckpoint(id, box, point, yaw));
        }

        var deaths = new List<CourseDeathArea>();
        foreach (var (e, path) in j.Items(root, "deathAreas", required: true))
        {
            j.Object(e, path, "center", "size", "showAds");
            deaths.Add(new CourseDeathArea(j.Box(e, path), CourseJson.Optional(e, "showAds") is { } ads && j.Bool(ads, path + ".showAds")));
        }
        if (deaths.Count == 0) throw j.Error("deathAreas", "at least one death area is needed to catch a fall");

        var pickups = new List<CoursePickup>();
        foreach (var (e, path) in j.Items(root, "pickups"))
        {
            j.Object(e, path, "position");
            pickups.Add(new CoursePickup(j.Vector(j.Required(e, path, "position"), path + ".position")));
        }

        var dangers = new List<CourseDangerPoint>();
        foreach (var (e, path) in j.Items(root, "dangerPoints"))
        {
            j.Object(e, path, "p", "center", "size");
            dangers.Add(new CourseDangerPoint(j.Int(j.Required(e, path, "p"), path + ".p"), j.Box(e, path)));
        }

        var adZones = new List<CourseBox>();
        foreach (var (e, path) in j.Items(root, "adZones"))
        {
            j.Object(e, path, "center", "size");
            adZones.Add(j.Box(e, path));
        }

        var skyZones = new List<CourseSkyZone>();
        foreach (var (e, path) in j.Items(root, "skyZones"))
        {
            j.Object(e, path, "sky", "center", "size");
            skyZones.Add(new CourseSkyZone(j.Enum(j.Required(e, path, "sky"), path + ".sky", Skies), j.Box(e, path)));
        }

        var hints = new List<CourseHint>();
        foreach (var (e, path) in j.Items(root, "hints"))
        {
            j.Object(e, path, "kind", "center", "size");
            hints.Add(new CourseHint(j.Enum(j.Required(e, path, "kind"), path + ".kind", HintKinds), j.Box(e, path)));
        }

        var props = new List<CourseProp>();
        foreach (var (e, path) in j.Items(root, "props"))
        {
            j.Object(e, path, "kind", "position", "yaw", "speed", "scale");
            var kind = j.Enum(j.Required(e, path, "kind"), path + ".kind", PropKinds);
            var position = j.Vector(j.Required(e, path, "position"), path + ".position");
            float yaw = CourseJson.Optional(e, "yaw") is { } y ? j.Number(y, path + ".yaw") : 0f;
            float speed = CourseJson.Optional(e, "speed") is { } s ? j.Number(s, path + ".speed") : kind == CoursePropKind.Turbine ? 80f : 45f;
            float scale = CourseJson.Optional(e, "scale") is { } sc ? j.Positive(sc, path + ".scale") : 1f;
            props.Add(new CourseProp(kind, position, yaw, speed, scale));
        }

        var fin = j.Object(j.Required(root, "", "finish"), "finish", "center", "size", "day");
        int day = j.Int(j.Required(fin, "finish", "day"), "finish.day");
        if (day < 1) throw j.Error("finish.day", $"expected a part number from 1, not {day}");
        var finish = new CourseFinish { Box = j.Box(fin, "finish"), Day = day };

        return new Course
        {
            Name = name, StartPosition = startPosition, StartYaw = startYaw, FogStart = fogStart, FogEnd = fogEnd,
            Stages = stages, Platforms = platforms, Checkpoints = checkpoints, DeathAreas = deaths, Pickups = pickups,
            DangerPoints = dangers, AdZones = adZones, SkyZones = skyZones, Hints = hints, Props = props, Finish = finish,
        };
    }

    private static CoursePlatform ReadPlatform(JsonElement e, string path, int index, int stageCount, CourseJson j)
    {
        j.Object(e, path, "name", "stage", "top", "size", "yaw", "shape", "color", "motion");
        int stage = j.Int(j.Required(e, path, "stage"), path + ".stage");
        if (stage < 0 || stage >= stageCount) throw j.Error(path + ".stage", $"expected a stage index from 0 to {stageCount - 1}, not {stage}");
        var size = j.Vector(j.Required(e, path, "size"), path + ".size", positive: true);
        var motion = CourseMotion.None;
        if (CourseJson.Optional(e, "motion") is { } m)
        {
            string mp = path + ".motion";
            j.Object(m, mp, "kind", "travel", "period", "speed");
            var kind = j.Enum(j.Required(m, mp, "kind"), mp + ".kind", Motions);
            if (kind == CourseMotionKind.Slide)
            {
                var travel = j.Vector(j.Required(m, mp, "travel"), mp + ".travel");
                if (travel.Length() < 0.1f) throw j.Error(mp + ".travel", "expected a travel of at least 0.1 m");
                float period = j.Positive(j.Required(m, mp, "period"), mp + ".period");
                // A sine swing is fastest at its middle: π × travel / period.
                float top = MathF.PI * travel.Length() / period;
                if (top > MaxSlideSpeed) throw j.Error(mp + ".period", $"too short: the platform would reach {top:0.0} m/s (at most {MaxSlideSpeed:0.#} m/s can be ridden)");
                motion = new CourseMotion(kind, Travel: travel, Period: period);
            }
            else
            {
                float speed = j.Number(j.Required(m, mp, "speed"), mp + ".speed");
                if (speed == 0) throw j.Error(mp + ".speed", "expected a turning speed other than 0");
                motion = new CourseMotion(kind, Speed: speed);
            }
        }
        return new CoursePlatform
        {
            Name = CourseJson.Optional(e, "name") is { } n ? j.Text(n, path + ".name") : $"Platform {index}",
            Stage = stage,
            Top = j.Vector(j.Required(e, path, "top"), path + ".top"),
            Size = size,
            Yaw = CourseJson.Optional(e, "yaw") is { } y ? j.Number(y, path + ".yaw") : 0f,
            Shape = CourseJson.Optional(e, "shape") is { } s ? j.Enum(s, path + ".shape", Shapes) : CoursePlatformShape.Box,
            Color = CourseJson.Optional(e, "color") is { } c ? j.Colour(c, path + ".color") : null,
            Motion = motion,
        };
    }

    /// <summary>The reader's message up to its first full stop, without its own position and path notes.</summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).Trim();
    }
}
