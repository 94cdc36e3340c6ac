/*
 * Feeds the content builder one broken input at a time and checks that it refuses it with a
 * ContentException naming the input at fault. Most of the file is a table whose rows pair a
 * function that fills a ContentTree with the file and message fragment to expect, and one theory
 * runs them. The remaining tests mark the other side of the line: template members that must be
 * accepted, version texts on both sides of the limit, and a missing hot-fix assembly. Tests write
 * only through the tree, which Dispose cleans up after.
 */
using Tova.Cli.Content;
using static Tova.Cli.Tests.Content.ContentTree;

namespace Tova.Cli.Tests.Content;

public sealed class ContentErrorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so every row
    /// starts from its own tree and no broken input leaks into the next.
    /// </summary>
    private readonly ContentTree _tree = new();

    public void Dispose() => _tree.Dispose();

    /// <summary>
    /// Returns a function that adds a valid atlas, a 4x4 sheet with one sprite 's', so that the
    /// row's other file is the only thing wrong. It takes two calls: Sheet("a") picks the folder,
    /// and the result applied to t, as in Sheet("a")(t), writes the files and hands back the tree
    /// for further Add calls.
    /// </summary>
    private static Func<ContentTree, ContentTree> Sheet(string atlas = "common") => t => t
        .Add($"atlases/{atlas}/sheet.png", Png(4, 4))
        .Add($"atlases/{atlas}/sprites.json", """{"image":"sheet.png","sprites":{"s":{"rect":[0,0,2,2]}}}""");

    /// <summary>
    /// Each row holds a label, the setup, the expected file and a fragment of the message. The file
    /// is relative to the input folder with forward slashes, and is a folder where no single file
    /// is at fault. Some numbers follow from the inputs: a 4x4 rectangle at 2,2 would reach 6 in a
    /// 4x4 image; Wav(100)[..60] keeps the data chunk's header at byte 36, which claims 200 bytes,
    /// but only the 16 bytes from 44 to 59 of its samples; Png(2, 2)[..20] ends inside the PNG
    /// header chunk.
    /// </summary>
    public static TheoryData<string, Func<ContentTree, ContentTree>, string, string> Cases => new()
    {
        { "served file named like a file of the set", t => t.Add("server/files.txt", "x"), "server/files.txt", "is a file of the set itself" },
        { "folder inside the server folder", t => t.Add("server/news/today.txt", "x"), "server/news", "holds files only" },
        { "window that is not JSON", t => t.Add("windows/Main.json", "{ nope"), "windows/Main.json", "is not valid JSON" },
        { "window that is not UTF-8", t => t.Add("windows/Main.json", [0x7B, 0xFF, 0x7D]), "windows/Main.json", "is not UTF-8 text" },
        { "template of another format", t => t.Add("windows/Main.json", """{"format":"tova-scene","version":1,"objects":[{"name":"a"}]}"""), "windows/Main.json", "template.format: must be \"tova-template\"" },
        { "template with two roots", t => t.Add("windows/Main.json", """{"format":"tova-template","version":1,"objects":[{"name":"a"},{"name":"b"}]}"""), "windows/Main.json", "exactly one root object" },
        { "object without a name", t => t.Add("objects/x.json", """{"format":"tova-template","version":1,"objects":[{"active":true}]}"""), "objects/x.json", "needs \"name\"" },
        { "unknown object member", t => t.Add("objects/x.json", """{"format":"tova-template","version":1,"objects":[{"name":"x","children":[{"name":"c","scal":[1,1,1]}]}]}"""), "objects/x.json", "object under 'x': unknown member \"scal\"" },
        { "vector of the wrong size", t => t.Add("objects/x.json", """{"format":"tova-template","version":1,"objects":[{"name":"x","position":[1,2]}]}"""), "objects/x.json", "object 'x'.position: must be an array of 3 numbers" },
        { "tag that is no text", t => t.Add("objects/x.json", """{"format":"tova-template","version":1,"objects":[{"name":"x","tag":3}]}"""), "objects/x.json", "object 'x'.tag: must be a non-empty text" },
        { "enabled that is no flag", t => t.Add("objects/x.json", """{"format":"tova-template","version":1,"objects":[{"name":"x","components":[{"type":"Image","enabled":"no"}]}]}"""), "objects/x.json", "object 'x', component 0.enabled: must be true or false" },
        { "component without a type", t => t.Add("objects/x.json", """{"format":"tova-template","version":1,"objects":[{"name":"x","components":[{"fields":{}}]}]}"""), "objects/x.json", "component 0: needs \"type\"" },
        { "null field value", t => t.Add("objects/x.json", Template("x", "\"a\": null")), "objects/x.json", "field 'a': null is not a value" },
        { "object value of no known shape", t => t.Add("objects/x.json", Template("x", "\"a\": {\"atlas\":\"common\"}")), "objects/x.json", "field 'a': an object value is" },
        { "path to no object", t => t.Add("objects/x.json", Template("x", "\"a\": {\"path\":\"Missing/Child\"}")), "objects/x.json", "path \"Missing/Child\" names no object" },
        { "sprite of no atlas", t => t.Add("windows/Main.json", Template("Main", Sprite("s", "nothing", "s"))), "windows/Main.json", "no atlas has the tag 'nothing'" },
        { "atlas tag in the wrong case", t => Sheet()(t).Add("windows/Main.json", Template("Main", Sprite("s", "Common", "s"))), "windows/Main.json", "atlas tags are lower case: 'common'" },
        { "sprite the atlas lacks", t => Sheet()(t).Add("windows/Main.json", Template("Main", Sprite("s", "common", "panel"))), "windows/Main.json", "atlas 'common' has no sprite 'panel'" },
        { "asset of no bundle", t => t.Add("windows/Main.json", Template("Main", Asset("a", "reward", "reward"))), "windows/Main.json", "no bundle is named 'reward'" },
        { "asset the bundle lacks", t => t.Add("objects/reward.json", Template("r")).Add("windows/Main.json", Template("Main", Asset("a", "reward", "icon"))), "windows/Main.json", "bundle 'reward' has no asset 'icon' (it has 'reward')" },
        { "two objects of one name", t => t.Add("objects/Coin.json", Template("a")).Add("objects/coin.json", Template("b")), "objects/coin.json", "its bundle name 'coin' is already the bundle of objects/Coin.json" },
        { "a sound and an object of one name", t => t.Add("objects/ding.json", Template("a")).Add("sounds/ding.wav", Wav()), "sounds/ding.wav", "already the bundle of objects/ding.json" },
        { "objects that use each other", t => t.Add("objects/a.json", Template("a", Asset("x", "b", "b"))).Add("objects/b.json", Template("b", Asset("x", "a", "a"))), "objects/a.json", "cycle: objects/a.json -> objects/b.json -> objects/a.json" },
        { "sprite outside its sheet", t => t.Add("atlases/a/sheet.png", Png(4, 4)).Add("atlases/a/sprites.json", """{"image":"sheet.png","sprites":{"s":{"rect":[2,2,4,4]}}}"""), "atlases/a", "sprite 's' rectangle 2,2 4x4 is not inside the 4x4 image" },
        { "sheet sprite without a rect", t => t.Add("atlases/a/sheet.png", Png(4, 4)).Add("atlases/a/sprites.json", """{"image":"sheet.png","sprites":{"s":{"pivot":[0,0]}}}"""), "atlases/a/sprites.json", "sprite 's': needs \"rect\"" },
        { "sheet that is missing", t => t.Add("atlases/a/other.png", Png(4, 4)).Add("atlases/a/sprites.json", """{"image":"sheet.png","sprites":{}}"""), "atlases/a/sprites.json", "'sheet.png' is not an image of this folder" },
        { "image beside a sheet", t => Sheet("a")(t).Add("atlases/a/stray.png", Png(2, 2)), "atlases/a/stray.png", "is not used" },
        { "packed sprite settings without an image", t => t.Add("atlases/a/coin.png", Png(2, 2)).Add("atlases/a/sprites.json", """{"sprites":{"gem":{}}}"""), "atlases/a/sprites.json", "sprite 'gem' has no image" },
        { "rect on a packed sprite", t => t.Add("atlases/a/coin.png", Png(2, 2)).Add("atlases/a/sprites.json", """{"sprites":{"coin":{"rect":[0,0,1,1]}}}"""), "atlases/a/sprites.json", "unknown member \"rect\"" },
        { "atlas folder of no images", t => t.Add("atlases/a/readme.md", "hi"), "atlases/a/readme.md", "is neither an image" },
        { "image that is damaged", t => t.Add("atlases/a/coin.png", Png(2, 2)[..20]), "atlases/a/coin.png", "PNG" },
        { "texture that is no image", t => t.Add("textures/back.png", "text"), "textures/back.png", "not a PNG or JPEG image" },
        { "WAV cut short", t => t.Add("sounds/bgm.wav", Wav(100)[..60]), "sounds/bgm.wav", "WAV chunk 'data' at byte 36 claims 200 bytes" },
        { "WAV of another sample format", t => t.Add("sounds/bgm.wav", Patch(Wav(), 20, 2)), "sounds/bgm.wav", "WAV sample format 2 is not PCM or float" },
        { "Ogg that is not Vorbis", t => t.Add("sounds/bgm.ogg", "OggS and then nothing"u8.ToArray()), "sounds/bgm.ogg", "is not a readable Ogg Vorbis stream" },
        { "sound settings for no sound", t => t.Add("sounds/bgm.json", "{}"), "sounds/bgm.json", "sound settings name no sound file" },
        { "sound volume past one", t => t.Add("sounds/bgm.wav", Wav()).Add("sounds/bgm.json", """{"volume":2}"""), "sounds/bgm.json", "sound.volume: must be from 0 to 1" },
        { "skeleton of the wrong shape", t => t.Add("skeletons/Hero.json", """{"format":"tova-skeleton","version":1,"bones":[{"name":"a"},{"name":"b","parent":"c"}]}"""), "skeletons/Hero.json", "$.bones[1].parent: 'c' is not a bone listed before it" },
        { "skeleton of no atlas", t => t.Add("skeletons/Hero.json", """{"format":"tova-skeleton","version":1,"atlas":"hero","bones":[{"name":"a"}]}"""), "skeletons/Hero.json", "$.atlas: no atlas has the tag 'hero'" },
        { "JSON text that is not JSON", t => t.Add("texts/config.json", "{"), "texts/config.json", "is not valid JSON" },
        { "text named only .json", t => t.Add("texts/.json", "{}"), "texts/.json", "is empty" },
        { "unknown content folder", t => t.Add("window/Main.json", Template("Main")), "window", "unknown content folder" },
        { "window that is not JSON by name", t => t.Add("windows/Main.txt", "x"), "windows/Main.txt", "is not a file the windows folder takes" },
        { "folder inside objects", t => t.Add("objects/more/x.json", Template("x")), "objects/more", "holds files only" },
    };

    /// <summary>
    /// Overwrites one byte in the given array itself and returns that same array, so the call fits
    /// inside an Add. The table uses it at offset 20 of a WAV: 12 bytes of RIFF header and 8 bytes
    /// of chunk header come first, so byte 20 is the low byte of the sample format, which becomes
    /// 2.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, byte v)
    {
        b[at] = v;
        return b;
    }

    /// <summary>
    /// The first parameter is only the row's label; it shows in the test's name and the body
    /// ignores it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_input_is_an_error_naming_its_file_and_nothing_is_written(string _, Func<ContentTree, ContentTree> setup, string file, string message)
    {
        setup(_tree);

        // The setup must succeed on its own, because only the build is inside Assert.Throws; an
        // exception while files are added fails the row as a broken test rather than passing it.
        var e = Assert.Throws<ContentException>(() => _tree.Build());

        Assert.Equal(file, e.File);
        // The message has to lead with the file because the command line prints it straight after
        // "tova: error: ", and that line is how the user learns where to look.
        Assert.StartsWith(file + ": ", e.Message);
        Assert.Contains(message, e.Message);
        // The output folder must not even exist, so the builder has to find these errors before it
        // creates anything there. This also relies on ContentTree leaving the folder uncreated.
        Assert.False(Directory.Exists(_tree.Out));
    }

    [Fact]
    public void A_template_may_use_every_member_the_engine_reads()
    {
        // An object with a tag, a component switched off: the engine reads both, so the builder takes them.
        _tree.Add("objects/x.json", """{"format":"tova-template","version":1,"objects":[{"name":"x","tag":"Coin","components":[{"type":"Image","enabled":false}]}]}""");
        // The real check is that Build does not throw; the folder's existence then confirms that
        // output was made, the reverse of what the error rows assert.
        _tree.Build();
        Assert.True(Directory.Exists(_tree.Out));
    }

    /// <summary>
    /// Each text breaks the form in its own way: no minor part, an empty one, a leading letter, a
    /// minor of five digits, a trailing space, and a major too large for a 32-bit integer. Together
    /// with the accepted 1.9999 below, 1.10000 pins the upper limit of the minor part between 9999
    /// and 10000.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.")]
    [InlineData("v1.0")]
    [InlineData("1.10000")]
    [InlineData("1.0 ")]
    [InlineData("99999999999.0")]
    public void A_version_that_would_not_order_is_refused(string version)
    {
        // The content is valid, so the version is the only possible cause of the exception.
        _tree.Add("texts/a.txt", "a");
        var e = Assert.Throws<ContentException>(() => _tree.Build(version));
        Assert.Contains("is not a version major.minor", e.Message);
    }

    /// <summary>
    /// Covers the lowest version, the largest minor of four digits and a version with a third part,
    /// which is accepted and kept although the refusal message speaks of major.minor only.
    /// </summary>
    [Theory]
    [InlineData("0.0")]
    [InlineData("1.9999")]
    [InlineData("3.2.1")]
    public void Versions_are_written_as_given(string version)
    {
        _tree.Add("texts/a.txt", "a").Build(version);
        // The comparison is exact, so version.txt must hold the bare text with no line end and no
        // reformatting.
        Assert.Equal(version, File.ReadAllText(_tree.OutFile("version.txt")));
    }

    [Fact]
    public void A_missing_hot_fix_assembly_is_an_error()
    {
        // The text file keeps the content itself buildable. Only the message is checked here,
        // since the missing assembly is not a file of the content folder.
        var e = Assert.Throws<ContentException>(() => _tree.Add("texts/a.txt", "a").Build(hotfix: "/no/such/file.dll"));
        Assert.Contains("hot-fix assembly not found", e.Message);
    }
}
