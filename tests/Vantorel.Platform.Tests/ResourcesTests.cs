/*
 * Checks two layers of asset lookup: resources registered by path, loaded by type or built as
 * prefabs, and zip packages held in memory. Zip builds the archives that the package tests open,
 * so those tests touch no disk. A package can be read on its own or registered under a name in
 * Resources, which then also takes care of releasing one it replaces.
 */
using System.IO.Compression;
using System.Text;
using Vantorel.Platform.Hosting;

namespace Vantorel.Platform.Tests;

public class ResourcesTests
{
    /// <summary>
    /// Builds an archive from (path, text) pairs and returns its bytes. The order of the pairs
    /// becomes the entry order, which the package test compares with AssetNames.
    /// </summary>
    internal static byte[] Zip(params (string path, string text)[] entries)
    {
        using var buffer = new MemoryStream();
        // The inner scope must close before ToArray, because the archive writes its directory only
        // on disposal; without it the bytes would not open as a zip.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, text) in entries)
            {
                // The writer is disposed in each pass, since a zip being created allows one open
                // entry at a time. The encoding adds no byte order mark, so "xyz" is stored as
                // exactly three bytes.
                using var w = new StreamWriter(zip.CreateEntry(path).Open(), new UTF8Encoding(false));
                w.Write(text);
            }
        }
        return buffer.ToArray();
    }

    [Fact]
    public void Named_resources_by_type_and_prefabs_as_fresh_copies()
    {
        using var host = new HeadlessHost();
        var res = Resources.Of(host.Engine);
        Assert.Same(res, Resources.Current);

        res.RegisterText("csv/string_data", "id,text");
        res.Register("atlas/gems", new List<string> { "gem_0" });
        Assert.Equal("id,text", res.Load<TextAsset>("csv/string_data")!.Text);
        // Lookup ignores case and takes a backslash for a slash.
        Assert.Equal("id,text", res.Load<TextAsset>("CSV\\String_Data")!.Text);
        Assert.Null(res.Load<TextAsset>("atlas/gems")); // there, but of another type
        Assert.Null(res.Load<TextAsset>("csv/missing"));
        Assert.Equal(["csv/string_data"], res.PathsUnder("csv"));

        int built = 0;
        res.RegisterPrefab("prefabs/Gem", () =>
        {
            built++;
            var g = new GameObject("Gem");
            new GameObject("Fill", g.Transform);
            return g;
        });
        var parent = new GameObject("Board");
        var a = res.Instantiate("prefabs/Gem", parent.Transform)!;
        var b = res.Instantiate("prefabs/Gem")!;
        Assert.NotSame(a, b);
        // Counted before LoadPrefab below, so the 2 stands for the two Instantiate calls alone.
        Assert.Equal(2, built);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Null(b.Transform.Parent);
        Assert.NotNull(a.FindChild("Fill"));
        Assert.Equal("Gem", res.LoadPrefab("prefabs/Gem")!.Name);
        Assert.Null(res.Instantiate("prefabs/none"));
    }

    [Fact]
    public void Package_lists_its_assets_and_finds_them_by_path_file_or_stem()
    {
        // The csv text carries its own leading byte order mark; LoadText must drop it, or the
        // first column name would not read as "s_Key".
        var bytes = Zip(("csv/unit_data.csv", "\uFEFFs_Key,i_HP\nknight,100"), ("version.aos", "{\"version\":3.5}"), ("bin/raw.dat", "xyz"));
        using var package = AssetPackage.FromBytes("asset_001", bytes);

        Assert.Equal(["csv/unit_data.csv", "version.aos", "bin/raw.dat"], package.AssetNames);
        Assert.Equal("s_Key,i_HP\nknight,100", package.LoadText("unit_data"));
        Assert.Equal("s_Key,i_HP\nknight,100", package.LoadText("csv/unit_data.csv"));
        Assert.Equal("{\"version\":3.5}", package.LoadText("version.aos"));
        Assert.Equal("xyz"u8.ToArray(), package.LoadBytes("RAW.dat"));
        Assert.Null(package.LoadText("skill_data"));
        // A folder prefix of an entry is not itself an asset.
        Assert.False(package.Contains("csv"));
    }

    [Fact]
    public void Packages_register_by_name_and_a_replaced_one_is_released()
    {
        var res = new Resources();
        var first = AssetPackage.FromBytes("asset_001", Zip(("a.csv", "1")));
        var second = AssetPackage.FromBytes("asset_001", Zip(("a.csv", "2")));
        Assert.False(res.HasPackage("asset_001"));
        res.RegisterPackage("asset_001", first);
        res.RegisterPackage("asset_001", second);
        Assert.True(res.HasPackage("asset_001"));
        Assert.Equal("2", res.GetPackage("asset_001")!.LoadText("a"));
        // Registering the second package under the same name disposed the first.
        Assert.Throws<ObjectDisposedException>(() => first.LoadText("a"));
        Assert.True(res.UnregisterPackage("asset_001"));
        Assert.Null(res.GetPackage("asset_001"));
    }

    [Fact]
    public void Bytes_that_are_not_an_archive_are_refused()
    {
        Assert.Throws<InvalidDataException>(() => AssetPackage.FromBytes("x", Encoding.UTF8.GetBytes("<html>maintenance</html>")));
        // OpenPackage reports bad bytes through a null result and an error text, where FromBytes
        // throws.
        var result = new PackageResult(true, [1, 2, 3], false, "");
        Assert.Null(result.OpenPackage("x", out var error));
        Assert.Contains("not a valid archive", error);
    }
}
