/*
 * Checks CourseFile at two levels. Most cases hand text straight to Parse: one small good document
 * is read as it stands, or is parsed into a JsonNode tree, changed in one place, written back to
 * text and parsed again, so the error can be tied to that one change. The rest go through Load or
 * LoadDefault, which find files under the static Application.AssetsPath. Tests that change that
 * path save it first and put it back in a finally block, because other tests in the process read
 * it too.
 */
using System.Text.Json.Nodes;

namespace Torvane.Game.Tests.Course;

/// <summary>Reading course files: a good file gives its course; a broken one an error that names the entry and field.</summary>
public sealed class CourseFileTests
{
    /// <summary>
    /// Only a label: Parse gets its text as an argument and puts this name in front of its error
    /// messages, so no such file has to exist.
    /// </summary>
    private const string Source = "course/test.json";

    /// <summary>A small good course; each case breaks one thing in it.</summary>
    private const string Good = """
        {
          // comments and trailing commas are allowed in hand-edited files
          "name": "Test",
          "start": { "position": [0, 0, 0], "yaw": 180 },
          "stages": [ { "name": "A", "color": "#FF6B6B" }, ],
          "platforms": [
            { "stage": 0, "top": [0, 0, 0], "size": [6, 1, 6] },
            { "stage": 0, "top": [0, 0.8, -5], "size": [3, 1, 3], "motion": { "kind": "slide", "travel": [0, 0, -4], "period": 6 } },
            { "stage": 0, "top": [0, 1.6, -12], "size": [4, 1, 4], "shape": "round", "motion": { "kind": "turntable", "speed": 0.5 } }
          ],
          "checkpoints": [ { "id": 1, "center": [0, 1.5, 0], "size": [4, 3, 4], "point": [0, 0, 1], "yaw": 180 } ],
          "deathAreas": [ { "center": [0, -40, 0], "size": [200, 10, 200], "showAds": true } ],
          "pickups": [ { "position": [0, 1, 0] } ],
          "dangerPoints": [ { "p": 1, "center": [0, 1, 0], "size": [1, 2, 1] } ],
          "adZones": [ { "center": [0, 1, 0], "size": [1, 2, 1] } ],
          "skyZones": [ { "sky": "Night", "center": [0, 50, 0], "size": [100, 20, 100] } ],
          "hints": [ { "kind": "Jump", "center": [0, 1, -2], "size": [4, 2, 1] } ],
          "props": [ { "kind": "turbine", "position": [3, 0, 3] } ],
          "finish": { "center": [0, 3, -12], "size": [3, 3, 1], "day": 1 }
        }
        """;

    /// <summary>
    /// Reads the good text unchanged, covering both values written in it and ones it leaves out:
    /// platform names, a still platform's motion, a prop's speed and scale.
    /// </summary>
    [Fact]
    public void A_good_file_gives_its_course_with_the_defaults_filled_in()
    {
        var c = CourseFile.Parse(Good, Source);
        Assert.Equal("Test", c.Name);
        Assert.Equal(180f, c.StartYaw);
        Assert.Equal(3, c.Platforms.Count);
        Assert.Equal("Platform 0", c.Platforms[0].Name);
        // The file gives the top face, not the middle: top y 0 with height 1 puts the centre at 0
        // - 1/2 = -0.5.
        Assert.Equal(new Vector3(0, -0.5f, 0), c.Platforms[0].Center);
        Assert.Equal(CourseMotion.None, c.Platforms[0].Motion);
        Assert.Equal((CourseMotionKind.Slide, new Vector3(0, 0, -4), 6f), (c.Platforms[1].Motion.Kind, c.Platforms[1].Motion.Travel, c.Platforms[1].Motion.Period));
        Assert.Equal((CoursePlatformShape.Round, CourseMotionKind.Turntable), (c.Platforms[2].Shape, c.Platforms[2].Motion.Kind));
        Assert.Equal(new CourseCheckpoint(1, new CourseBox(new Vector3(0, 1.5f, 0), new Vector3(4, 3, 4)), new Vector3(0, 0, 1), 180f), c.Checkpoints[0]);
        Assert.True(c.DeathAreas[0].ShowAds);
        // The text says "Night" while the unknown-sky error lists "night", so the capitalised
        // spelling has to be accepted as well.
        Assert.Equal(GameEnum.SkyType.Night, c.SkyZones[0].Sky);
        Assert.Equal(CourseHintKind.Jump, c.Hints[0].Kind);
        // The prop entry holds only a kind and a position, so 80 and 1 are the defaults for speed
        // and scale.
        Assert.Equal((CoursePropKind.Turbine, 80f, 1f), (c.Props[0].Kind, c.Props[0].Speed, c.Props[0].Scale));
        Assert.Equal(1, c.Finish.Day);
    }

    /// <summary>
    /// Each row holds a label for the failure message, an edit to a fresh copy of the good tree,
    /// and text the error must contain. The expected texts depend on the good document: it has one
    /// stage, hence "from 0 to 0"; its checkpoint box spans z -2 to 2, so a return point at z 9
    /// falls outside. Changing the good text can therefore break rows here. Some texts stop at
    /// "expected one of", which leaves the list of allowed names unchecked.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Broken() => new()
    {
        { "size not three numbers", r => Platform(r, 1)["size"] = new JsonArray(3, 1), "platforms[1].size: expected three positive numbers" },
        { "size with a zero", r => Platform(r, 0)["size"] = new JsonArray(3, 0, 3), "platforms[0].size: expected three positive numbers" },
        { "top missing", r => Platform(r, 2).Remove("top"), "platforms[2].top: missing" },
        { "top a text", r => Platform(r, 0)["top"] = "here", "platforms[0].top: expected three numbers" },
        { "stage out of range", r => Platform(r, 1)["stage"] = 3, "platforms[1].stage: expected a stage index from 0 to 0, not 3" },
        { "stage not whole", r => Platform(r, 1)["stage"] = 0.5, "platforms[1].stage: expected a whole number" },
        { "misspelt field", r => Platform(r, 0)["szie"] = 1, "platforms[0].szie: unknown field" },
        { "unknown shape", r => Platform(r, 0)["shape"] = "star", "platforms[0].shape: expected one of \"box\", \"round\"" },
        { "bad colour", r => Platform(r, 0)["color"] = "red", "platforms[0].color: expected a colour \"#RRGGBB\"" },
        { "unknown motion", r => Motion(r, 1)["kind"] = "hop", "platforms[1].motion.kind: expected one of" },
        { "slide without travel", r => Motion(r, 1).Remove("travel"), "platforms[1].motion.travel: missing" },
        { "slide too fast", r => Motion(r, 1)["period"] = 1, "platforms[1].motion.period: too short" },
        { "slide period zero", r => Motion(r, 1)["period"] = 0, "platforms[1].motion.period: expected a positive number" },
        { "turn speed zero", r => Motion(r, 2)["speed"] = 0, "platforms[2].motion.speed: expected a turning speed other than 0" },
        { "no platforms", r => r["platforms"] = new JsonArray(), "platforms: at least one platform is needed" },
        { "platforms not a list", r => r["platforms"] = new JsonObject(), "platforms: expected a list" },
        { "no stages field", r => r.Remove("stages"), "stages: missing" },
        { "checkpoint id out of order", r => Item(r, "checkpoints", 0)["id"] = 2, "checkpoints[0].id: expected 1, not 2" },
        { "return point outside its box", r => Item(r, "checkpoints", 0)["point"] = new JsonArray(0, 0, 9), "checkpoints[0].point: lies outside the checkpoint's box" },
        { "checkpoint without size", r => Item(r, "checkpoints", 0).Remove("size"), "checkpoints[0].size: missing" },
        { "no death area", r => r["deathAreas"] = new JsonArray(), "deathAreas: at least one death area is needed" },
        { "showAds not a flag", r => Item(r, "deathAreas", 0)["showAds"] = "yes", "deathAreas[0].showAds: expected true or false" },
        { "pickup position short", r => Item(r, "pickups", 0)["position"] = new JsonArray(1, 2), "pickups[0].position: expected three numbers" },
        { "danger point number a text", r => Item(r, "dangerPoints", 0)["p"] = "1", "dangerPoints[0].p: expected a whole number" },
        { "unknown sky", r => Item(r, "skyZones", 0)["sky"] = "Dusk", "skyZones[0].sky: expected one of \"day\", \"night\", \"space\"" },
        { "unknown hint", r => Item(r, "hints", 0)["kind"] = "Swim", "hints[0].kind: expected one of" },
        { "prop scale negative", r => Item(r, "props", 0)["scale"] = -1, "props[0].scale: expected a positive number" },
        { "finish missing", r => r.Remove("finish"), "finish: missing" },
        { "finish day zero", r => ((JsonObject)r["finish"]!)["day"] = 0, "finish.day: expected a part number from 1, not 0" },
        { "start without position", r => ((JsonObject)r["start"]!).Remove("position"), "start.position: missing" },
        { "fog ends before it starts", r => r["fog"] = new JsonObject { ["start"] = 50, ["end"] = 40 }, "fog.start: expected a distance from 0 up to fog.end" },
        { "unknown top-level field", r => r["platfroms"] = new JsonArray(), "platfroms: unknown field" },
    };

    /// <summary>
    /// The tree is parsed anew for each row, so one row's edit can't leak into the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_entry_is_an_error_naming_the_file_entry_and_field(string what, Action<JsonObject> breakIt, string expected)
    {
        // The good text has a comment and a trailing comma, which JsonNode.Parse rejects by
        // default; without these options the test would fail before reaching CourseFile.
        var root = JsonNode.Parse(Good, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        breakIt(root);
        var e = Assert.Throws<CourseFormatException>(() => CourseFile.Parse(root.ToJsonString(), Source));
        Assert.StartsWith($"{Source}: ", e.Message);
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: \"{e.Message}\" does not say \"{expected}\"");
    }

    [Theory]
    [InlineData("{\n  \"name\": \"x\",\n  \"start\": { \"position\": [0, 0, 0] }\n  \"stages\": []\n}", 4)]
    [InlineData("{\n  \"name\": \"x\",\n\n  \"platforms\": [1, 2,\n", 5)]
    [InlineData("", 1)]
    public void Text_that_is_not_json_is_an_error_with_its_line(string text, int line)
    {
        var e = Assert.Throws<CourseFormatException>(() => CourseFile.Parse(text, Source));
        Assert.StartsWith($"{Source}: not valid JSON at line {line}, column ", e.Message);
    }

    /// <summary>
    /// Both texts are valid JSON, so they get past the syntax check and must be refused for the
    /// kind of their root value.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("42")]
    public void A_course_that_is_not_an_object_is_an_error(string text)
    {
        var e = Assert.Throws<CourseFormatException>(() => CourseFile.Parse(text, Source));
        Assert.StartsWith($"{Source}: the course must be a JSON object", e.Message);
    }

    [Fact]
    public void A_missing_file_is_an_error_naming_it()
    {
        var saved = Application.AssetsPath;
        // A fresh Guid names a folder that is never created, so the default course can't be found
        // there.
        Application.AssetsPath = Path.Combine(Path.GetTempPath(), "torvane-no-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            var e = Assert.Throws<CourseFormatException>(() => CourseFile.LoadDefault());
            Assert.Equal($"{CourseFile.DefaultPath}: the course file is missing from the assets folder", e.Message);
        }
        finally { Application.AssetsPath = saved; }
    }

    /// <summary>
    /// A path that climbs out of the assets folder gets the same wording as an absent file, not an
    /// error of its own.
    /// </summary>
    [Fact]
    public void A_path_leaving_the_assets_folder_reads_as_missing()
    {
        var e = Assert.Throws<CourseFormatException>(() => CourseFile.Load("../../outside.json"));
        Assert.Contains("missing from the assets folder", e.Message);
    }

    [Fact]
    public void The_shipped_course_loads()
    {
        var saved = Application.AssetsPath;
        Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        try
        {
            var c = CourseFile.LoadDefault();
            Assert.NotEmpty(c.Platforms);
            // CourseBuilderTests and CourseMotionFrameRateTests both need a sliding platform in
            // the shipped course, so losing the last one would fail there too.
            Assert.Contains(c.Platforms, p => p.Motion.Kind == CourseMotionKind.Slide);
            Assert.Contains(c.Platforms, p => p.Motion.Kind is CourseMotionKind.Spin or CourseMotionKind.Turntable);
        }
        finally { Application.AssetsPath = saved; }
    }

    /// <summary>
    /// Works on a private temporary assets folder, so the file can be rewritten, broken and deleted
    /// without touching the shipped one. The steps build on each other: each later load is compared
    /// with, or must not fall back on, the course read before it.
    /// </summary>
    [Fact]
    public void The_shipped_course_is_read_once_while_its_file_is_unchanged_and_again_once_it_changes()
    {
        var saved = Application.AssetsPath;
        var assets = Path.Combine(Path.GetTempPath(), "torvane-course-assets-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(assets, CourseFile.DefaultPath);
        // Creates the folder that directly holds the file, including any subfolders named in
        // DefaultPath, since WriteAllText doesn't create folders.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, Good);
        Application.AssetsPath = assets;
        try
        {
            var first = CourseFile.LoadDefault();
            Assert.Same(first, CourseFile.LoadDefault()); // the menu and its stats panel share one read
            Assert.Equal("A", first.Stages[0].Name);

            // "Base" is three characters longer than "A", so the file's length changes even if
            // both writes get the same timestamp.
            File.WriteAllText(file, Good.Replace("\"name\": \"A\"", "\"name\": \"Base\"", StringComparison.Ordinal));
            var edited = CourseFile.LoadDefault();
            Assert.NotSame(first, edited);
            Assert.Equal("Base", edited.Stages[0].Name);

            // A file broken since is reported, not stood in for by the course read before it.
            File.WriteAllText(file, "{ not json");
            Assert.Throws<CourseFormatException>(() => CourseFile.LoadDefault());
            File.Delete(file);
            Assert.Throws<CourseFormatException>(() => CourseFile.LoadDefault());
        }
        finally
        {
            // The path is restored before the folder is deleted, so a failing delete can't leave
            // later tests pointing at the temporary folder.
            Application.AssetsPath = saved;
            Directory.Delete(assets, true);
        }
    }

    /// <summary>
    /// The names of the course's array fields; a new list field needs adding here to have its cap
    /// tested.
    /// </summary>
    public static TheoryData<string> Lists => new() { "stages", "platforms", "checkpoints", "deathAreas", "pickups", "dangerPoints", "adZones", "skyZones", "hints", "props" };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_list_over_the_cap_is_refused_by_name_before_any_entry_is_read(string list)
    {
        var root = JsonNode.Parse(Good, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        // Entries that are not even objects: the count is refused before any of them is looked at.
        var many = new JsonArray();
        // If entries were read before the count was checked, the error would name an entry such as
        // list[0] instead of the list itself, and the exact comparison below would fail.
        for (int i = 0; i < 100_000; i++) many.Add(0);
        root[list] = many;
        var e = Assert.Throws<CourseFormatException>(() => CourseFile.Parse(root.ToJsonString(), Source));
        Assert.Equal($"{Source}: {list}: at most {CourseFile.MaxEntries} entries, found 100000", e.Message);
    }

    /// <summary>
    /// Together with the test above, this fixes the limit as inclusive: exactly MaxEntries entries
    /// must still load.
    /// </summary>
    [Fact]
    public void A_list_at_the_cap_is_read()
    {
        var root = JsonNode.Parse(Good, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        var pickups = new JsonArray();
        // Pickups need only a position, which keeps the entries small. They are laid out in rows
        // of 100, so entry 250 is at (50, 1, 2) and no two share a place. Each pass builds new
        // nodes because a JsonNode can have only one parent.
        for (int i = 0; i < CourseFile.MaxEntries; i++) pickups.Add(new JsonObject { ["position"] = new JsonArray(i % 100, 1, i / 100) });
        root["pickups"] = pickups;
        Assert.Equal(CourseFile.MaxEntries, CourseFile.Parse(root.ToJsonString(), Source).Pickups.Count);
    }

    /// <summary>
    /// Returns the live node inside the tree, not a copy, so setting or removing a field on it
    /// changes what ToJsonString later writes.
    /// </summary>
    private static JsonObject Item(JsonObject root, string list, int i) => (JsonObject)((JsonArray)root[list]!)[i]!;
    private static JsonObject Platform(JsonObject root, int i) => Item(root, "platforms", i);
    /// <summary>
    /// Usable only for platforms 1 and 2 of the good text; platform 0 has no motion, so the result
    /// there would be null despite the "!".
    /// </summary>
    private static JsonObject Motion(JsonObject root, int i) => (JsonObject)Platform(root, i)["motion"]!;
}
