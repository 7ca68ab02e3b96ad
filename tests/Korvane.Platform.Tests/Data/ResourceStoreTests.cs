/*
 * Exercises ResourceStore, which maps a path to a factory that builds the default asset and caches
 * what it loads until that path is unloaded. Stores made without a directory cover caching, unload
 * events and requests that finish in Update. Stores given a content directory also look there for
 * the path plus ".json" and lay its members over the defaults. Those tests write real files into a
 * temporary folder and start Log.Capture before loading, because the warnings and errors are part
 * of the behaviour being checked.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Data;

public class ResourceStoreTests
{
    /// <summary>
    /// Mixes plain fields, settable properties, a get-only property, nullable and non-nullable
    /// references and a list of its own type, so that one JSON file can reach each kind of member.
    /// The initial values are what the assertions expect wherever a file must not apply.
    /// </summary>
    public class WeaponSettings
    {
        public int Damage = 10;
        public float FireRate { get; set; } = 0.1f;
        public string Name { get; set; } = "Rifle";
        public Vector3 Offset = new(1, 2, 3);
        public List<int> Ammo { get; set; } = [30];
        /// <summary>
        /// Has no setter, so a file that names it must leave 4 in place and cause a warning.
        /// </summary>
        public int ReadOnly { get; } = 4;
        public string? Note { get; set; } = "none";
        public List<WeaponSettings> Attachments { get; set; } = [];
    }

    /// <summary>
    /// Size arrives through the constructor and Color through an init accessor, so overriding them
    /// takes more than ordinary assignment. Record equality lets the test compare the whole result
    /// at once.
    /// </summary>
    public record CrosshairSettings(float Size)
    {
        public string Color { get; init; } = "White";
    }

    [Fact]
    public void Each_dropped_asset_is_announced_once_with_its_path()
    {
        var store = new ResourceStore();
        store.Register("settings/a", () => new WeaponSettings { Name = "a" });
        store.Register("settings/b", () => new WeaponSettings { Name = "b" });
        // Registered but not loaded: Unload must return false for it and UnloadAll must not
        // announce it.
        store.Register("settings/never", () => new WeaponSettings());
        var heard = new List<string>();
        store.AssetUnloaded += (path, asset) => heard.Add(path + "=" + ((WeaponSettings)asset).Name);
        store.Load<WeaponSettings>("settings/a");
        store.Load<WeaponSettings>("settings/b");

        Assert.True(store.Unload("settings/a"));
        Assert.False(store.Unload("settings/a"));
        Assert.False(store.Unload("settings/never"));
        // Only "settings/b" is still cached here. The second call finds nothing, so a repeated
        // announcement would show up as a third entry in the list.
        store.UnloadAll();
        store.UnloadAll();

        Assert.Equal(["settings/a=a", "settings/b=b"], heard);
    }

    [Fact]
    public void Load_is_typed_and_cached_per_path_and_unload_makes_a_fresh_copy()
    {
        var store = new ResourceStore();
        var made = 0;
        store.Register("settings/weapon", () => { made++; return new WeaponSettings(); });

        var first = store.Load<WeaponSettings>("settings/weapon");
        Assert.NotNull(first);
        Assert.Same(first, store.Load<WeaponSettings>("settings/weapon"));
        // The cache is keyed by path and not by requested type, so asking for a base type returns
        // the same instance.
        Assert.Same(first, store.Load<object>("settings/weapon"));
        // A type mismatch gives null instead of a cast exception, and the cached weapon stays as
        // it was.
        Assert.Null(store.Load<CrosshairSettings>("settings/weapon"));
        Assert.Null(store.Load<WeaponSettings>("settings/missing"));
        // Paths are case-sensitive, so this counts as an unregistered path.
        Assert.Null(store.Load<WeaponSettings>("Settings/Weapon"));
        Assert.Equal(1, made);

        Assert.True(store.Unload("settings/weapon"));
        // Unload drops the instance but keeps the registration, so the next Load runs the factory
        // again and made goes from 1 to 2.
        Assert.NotSame(first, store.Load<WeaponSettings>("settings/weapon"));
        Assert.Equal(2, made);
        Assert.True(store.IsRegistered("settings/weapon"));
        Assert.False(store.IsRegistered("settings/missing"));
    }

    [Fact]
    public void LoadAsync_completes_on_the_next_update()
    {
        var store = new ResourceStore();
        store.Register("a", () => new WeaponSettings());
        var found = store.LoadAsync<WeaponSettings>("a");
        var missing = store.LoadAsync<WeaponSettings>("b");
        // Nothing completes inside LoadAsync, even for an unknown path; both requests wait for
        // Update.
        Assert.False(found.IsDone);
        Assert.Equal(0f, found.Progress);
        Assert.Null(found.Asset);

        store.Update();

        Assert.True(found.IsDone);
        Assert.Equal(1f, found.Progress);
        // The request and a direct Load share one cache, so both yield the same instance.
        Assert.Same(store.Load<WeaponSettings>("a"), found.Asset);
        // An unknown path also completes, with a null asset, so code waiting on IsDone does not
        // hang.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        Assert.Equal(0, store.PendingRequests);
    }

    [Fact]
    public void A_json_file_overrides_fields_and_properties_by_exact_name()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("settings"));
        // The comment and the trailing comma are not strict JSON, so the reader has to allow both.
        // The large FireRate is float.MaxValue written out and must survive parsing exactly.
        File.WriteAllText(dir.File("settings/weapon.json"), """
            {
              // hand-edited content may carry comments
              "Damage": 25,
              "FireRate": 3.4028235E+38,
              "Offset": { "X": 0, "Y": 5, "Z": 0 },
              "Ammo": [1, 2],
              "name": "lower-case is not Name",
              "ReadOnly": 9,
            }
            """);
        File.WriteAllText(dir.File("settings/crosshair.json"), """{ "Color": "Red", "Size": 4 }""");
        var store = new ResourceStore(dir.Path);
        store.Register("settings/weapon", () => new WeaponSettings());
        store.Register("settings/crosshair", () => new CrosshairSettings(2));
        using var capture = Log.Capture();

        var weapon = store.Load<WeaponSettings>("settings/weapon")!;
        var crosshair = store.Load<CrosshairSettings>("settings/crosshair")!;

        Assert.Equal(25, weapon.Damage);
        Assert.Equal(float.MaxValue, weapon.FireRate);
        Assert.Equal(new Vector3(0, 5, 0), weapon.Offset);
        // The file's list replaces the default one: the result is [1, 2] and not [30, 1, 2].
        Assert.Equal([1, 2], weapon.Ammo);
        Assert.Equal("Rifle", weapon.Name);
        Assert.Equal(4, weapon.ReadOnly);
        Assert.Equal(new CrosshairSettings(4) { Color = "Red" }, crosshair);
        // One warning is for "name", which matches no member because case counts, and one is for
        // "ReadOnly". Neither stops the other members from applying.
        Assert.Equal(2, capture.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Contains(capture.Lines, l => l.Message.Contains("'name'"));
        Assert.Contains(capture.Lines, l => l.Message.Contains("'ReadOnly'") && l.Message.Contains("read-only"));
    }

    /// <summary>
    /// In order: a cut-off object, a root that is not an object, a string for a float, a number for
    /// a list, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"Damage\": 25, ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"Damage\": 25, \"FireRate\": \"fast\" }")]
    [InlineData("{ \"Damage\": 25, \"Ammo\": 3 }")]
    [InlineData("")]
    public void A_bad_file_is_an_error_and_keeps_every_default(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("weapon.json"), content);
        var store = new ResourceStore(dir.Path);
        store.Register("weapon", () => new WeaponSettings());
        using var capture = Log.Capture();

        var weapon = store.Load<WeaponSettings>("weapon")!;

        // Three of the contents hold a valid Damage of 25 ahead of the broken part. Still finding
        // 10 shows that a bad file is applied not at all, rather than up to the error.
        Assert.Equal(10, weapon.Damage);
        Assert.Equal(0.1f, weapon.FireRate);
        Assert.Equal(new Vector3(1, 2, 3), weapon.Offset);
        Assert.Equal([30], weapon.Ammo);
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("weapon.json"));
    }

    /// <summary>
    /// The second argument is the location the warning must name. List indexes count from zero and
    /// nested members are joined by dots, as in Attachments[0].Name.
    /// </summary>
    [Theory]
    [InlineData("\"Name\": null", "Name")]
    [InlineData("\"Offset\": null", "Offset")]
    [InlineData("\"Ammo\": [1, null, 3]", "Ammo[1]")]
    [InlineData("\"Attachments\": [{ \"Name\": \"scope\" }, null]", "Attachments[1]")]
    [InlineData("\"Attachments\": [{ \"Name\": null }]", "Attachments[0].Name")]
    public void A_null_is_refused_for_its_member_alone_with_a_warning(string member, string where)
    {
        using var dir = new TempFolder();
        // With two dollar signs only double braces interpolate, so the single ones stay JSON. The
        // first case becomes { "Damage": 25, "Name": null, "Note": null }.
        File.WriteAllText(dir.File("weapon.json"), $$"""{ "Damage": 25, {{member}}, "Note": null }""");
        var store = new ResourceStore(dir.Path);
        store.Register("weapon", () => new WeaponSettings());
        using var capture = Log.Capture();

        var weapon = store.Load<WeaponSettings>("weapon")!;

        // The member with the null keeps its default; the others, and a whole null for a member that may be null, apply.
        Assert.Equal(25, weapon.Damage);
        Assert.Null(weapon.Note);
        Assert.Equal("Rifle", weapon.Name);
        Assert.Equal(new Vector3(1, 2, 3), weapon.Offset);
        Assert.Equal([30], weapon.Ammo);
        // A null anywhere inside a list rejects the whole list: the valid "scope" entry is dropped
        // along with the null after it.
        Assert.Empty(weapon.Attachments);
        // Exactly one line is logged, so the null accepted for Note must not warn.
        var warning = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"{where} of WeaponSettings is null", warning.Message);
    }

    /// <summary>
    /// Covers parent segments, rooted and drive paths, backslashes, an empty segment, a dot
    /// segment, an empty path and a null character. Some of these would not leave the directory but
    /// are refused all the same.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("settings/../../secret")]
    [InlineData("/etc/secret")]
    [InlineData("settings\\..\\..\\secret")]
    [InlineData("C:/secret")]
    [InlineData("settings//weapon")]
    [InlineData("./weapon")]
    [InlineData("")]
    [InlineData("a\0b")]
    public void A_path_that_could_leave_the_content_directory_is_refused(string path)
    {
        using var root = new TempFolder();
        var content = Path.Combine(root.Path, "content");
        Directory.CreateDirectory(content);
        // Sits beside the content directory, so "../secret" would lead to an existing file if the
        // path were followed.
        File.WriteAllText(root.File("secret.json"), """{ "Damage": 999 }""");
        var store = new ResourceStore(content);

        // CheckPath reports a refusal through a non-null result. Register turns that into an
        // exception, while Load and IsRegistered just answer null and false.
        Assert.NotNull(store.CheckPath(path));
        Assert.Throws<ArgumentException>(() => store.Register(path, () => new WeaponSettings()));
        Assert.Null(store.Load<WeaponSettings>(path));
        Assert.False(store.IsRegistered(path));
    }
}
