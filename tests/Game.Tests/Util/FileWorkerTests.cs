/*
 * Exercises the file helpers on real files in the fixture's data folder: text lines, object
 * images, JSON and checksums. Tests write through one helper, then inspect the raw bytes, the
 * folder listing or the log before reading back through its counterpart. Two ways of failing are
 * kept apart: the text and checksum helpers let exceptions reach the caller, while saving and
 * loading object images logs the failure, and a failed load returns null. The AppPersist variants
 * take a name inside the data folder, the others a full path.
 */
using System.Security.Cryptography;
using System.Text;
using RealmReels.Engine.Diagnostics;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Util;

public sealed class FileWorkerTests : UtilFixture
{
    /// <summary>
    /// These must match the logged text to the letter, since several tests compare the whole line.
    /// ErrorSave is only a prefix, as a failed save adds details after it.
    /// </summary>
    private const string ErrorLoad = "-------------error load data --------------------------";
    private const string DeleteOld = "-------------delete old file --------------------------";
    private const string ErrorSave = "-------------error save data --------------------------";
    private const string NotExist = "-------------file not exist --------------------------";

    public sealed class Jackpot
    {
        public string name = "";
        public long amount;
        public float[] weights = [];
    }

    /// <summary>
    /// Shares the field name with Jackpot, so a loader that compared only member names could take
    /// one for the other.
    /// </summary>
    public sealed class Other
    {
        public string name = "";
    }

    /// <summary>
    /// The amount is beyond the range of int, so a narrowing to 32 bits would show. Both weights
    /// are exact in binary and can be compared without a tolerance.
    /// </summary>
    private static Jackpot Sample() => new() { name = "mega", amount = 9_000_000_000L, weights = [0.5f, 0.25f] };

    [Fact]
    public void Text_files_are_utf8_without_mark_one_line_per_element_and_read_back_in_order()
    {
        string[] lines = ["first", "", "ünïcödé €", "last"];

        FileWorker.SaveToTextFileAppPersist("lines.txt", lines);

        // Comparing bytes rather than text reveals a byte order mark or a CR. The last line ends
        // with LF too, yet reading gives four elements and no empty fifth.
        Assert.Equal("first\n\nünïcödé €\nlast\n"u8.ToArray(), File.ReadAllBytes(InData("lines.txt")));
        Assert.Equal(lines, FileWorker.ReadTextFile(InData("lines.txt")));
        Assert.Equal("first\n\nünïcödé €\nlast\n", FileWorker.ReadTextFileToSingleString(InData("lines.txt")));
    }

    [Fact]
    public void Saving_replaces_the_whole_file_and_leaves_nothing_else_behind()
    {
        var path = InData("save.txt");
        FileWorker.SaveToTextFile(path, ["a long first version", "with two lines"]);
        // The second text is shorter, so a save that only overwrote the beginning would leave a
        // tail of the first.
        FileWorker.SaveToTextFile(path, ["short"]);
        Assert.Equal("short\n", File.ReadAllText(path));

        FileWorker.SaveToTextFile(path, []);
        Assert.Equal(0, new FileInfo(path).Length);
        // The saved file must be the only one in the folder, so a temporary file left by saving
        // would fail here.
        Assert.Equal([path], Directory.GetFiles(DataFolder));
    }

    /// <summary>
    /// CRLF counts as one line end, not two, and the one at the end of the file adds no empty
    /// element.
    /// </summary>
    [Fact]
    public void ReadTextFile_ends_lines_at_lf_cr_and_crlf()
    {
        File.WriteAllText(InData("mixed.txt"), "a\r\nb\rc\nd\r\n");
        Assert.Equal(["a", "b", "c", "d"], FileWorker.ReadTextFile(InData("mixed.txt"))!);
    }

    [Fact]
    public void Reading_a_missing_file_answers_nothing()
    {
        Assert.Null(FileWorker.ReadTextFile(InData("missing.txt")));
        Assert.Null(FileWorker.ReadTextFileToSingleString(InData("missing.txt")));
    }

    [Fact]
    public void AddToTextFile_appends_to_an_existing_file_and_creates_no_missing_one()
    {
        FileWorker.AddToTextFile(InData("missing.txt"), ["x"]);
        Assert.False(File.Exists(InData("missing.txt")));

        FileWorker.SaveToTextFile(InData("log.txt"), ["one"]);
        FileWorker.AddToTextFile(InData("log.txt"), ["two", "three"]);
        Assert.Equal(["one", "two", "three"], FileWorker.ReadTextFile(InData("log.txt"))!);
    }

    [Fact]
    public void A_text_file_that_cannot_be_created_fails_to_the_caller()
    {
        Assert.Throws<DirectoryNotFoundException>(() => FileWorker.SaveToTextFile(Path.Combine(DataFolder, "no", "such.txt"), ["x"]));
    }

    [Fact]
    public void Binary_object_images_round_trip_by_name_in_the_data_folder()
    {
        // The image does not have to tell whether it was compressed: the caller passes matching
        // flags to save and load.
        FileWorker.SaveDataToAppPersist("jackpot.dat", Sample(), compress: true);

        var read = FileWorker.LoadDataFromAppPersistFile<Jackpot>("jackpot.dat", deleteCorrupted: true, uncompress: true);

        Assert.NotNull(read);
        Assert.Equal(("mega", 9_000_000_000L), (read.name, read.amount));
        Assert.Equal([0.5f, 0.25f], read.weights);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Loading_a_missing_file_logs_and_answers_nothing()
    {
        Assert.Null(FileWorker.LoadDataFromFile<Jackpot>(InData("none.dat"), deleteCorrupted: true, uncompress: false));
        Assert.Equal([NotExist], Log.Lines.Select(l => l.Text));
    }

    /// <summary>
    /// Saving null still writes a file. Loading it gives null like a damaged image does, so the
    /// empty log and the surviving file, despite deleteCorrupted, are what separate the two cases.
    /// </summary>
    [Fact]
    public void The_empty_image_loads_as_nothing_without_an_error()
    {
        FileWorker.SaveData(InData("empty.dat"), null, compress: false);
        Assert.True(File.Exists(InData("empty.dat")));

        Assert.Null(FileWorker.LoadDataFromFile<Jackpot>(InData("empty.dat"), deleteCorrupted: true, uncompress: false));
        Assert.True(File.Exists(InData("empty.dat")));
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// Pairs each of the five kinds of damage with both values of the delete flag, ten cases in
    /// all.
    /// </summary>
    public static TheoryData<string, bool> Corruptions()
    {
        var data = new TheoryData<string, bool>();
        foreach (var corruption in new[] { "garbage", "cut short", "payload damaged", "another type", "a serializer's stream" })
        {
            data.Add(corruption, true);
            data.Add(corruption, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_damaged_image_or_one_of_another_type_loads_as_nothing_and_is_deleted_on_request(string corruption, bool deleteCorrupted)
    {
        var path = InData("damaged.dat");
        // Saved without compression, so the edits below hit the image itself and not a compressed
        // stream around it.
        FileWorker.SaveData(path, Sample(), compress: false);
        var image = File.ReadAllBytes(path);
        switch (corruption)
        {
            case "garbage":
                File.WriteAllBytes(path, Encoding.UTF8.GetBytes("this is not an object image at all"));
                break;
            case "cut short":
                File.WriteAllBytes(path, image[..(image.Length - 5)]);
                break;
            case "payload damaged":
                // Changes one byte near the end and keeps the length, so a check of the size alone
                // would not notice.
                image[^3] = (byte)'#';
                File.WriteAllBytes(path, image);
                break;
            case "another type":
                FileWorker.SaveData(path, new Other { name = "x" }, compress: false);
                break;
            case "a serializer's stream":
                // The header of a .NET binary serialization stream naming a type: it is never acted on.
                File.WriteAllBytes(path, [0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x02]);
                break;
        }

        Assert.Null(FileWorker.LoadDataFromFile<Jackpot>(path, deleteCorrupted, uncompress: false));

        Assert.Equal(!deleteCorrupted, File.Exists(path));
        // The same two lines are expected for both values of the flag; only the presence of the
        // file tells the cases apart.
        Assert.Equal([ErrorLoad, DeleteOld], Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_failed_save_is_logged_and_leaves_the_previous_file_whole()
    {
        var path = InData("jackpot.dat");
        FileWorker.SaveData(path, Sample(), compress: false);
        var cyclic = new Node();
        // A node that points to itself has no finite image, so the save fails while the object is
        // being written out.
        cyclic.next = cyclic;

        FileWorker.SaveData(path, cyclic, compress: false);
        FileWorker.SaveData(Path.Combine(DataFolder, "no", "such.dat"), Sample(), compress: false);

        // One error comes from the cycle and one from the missing folder. The length check demands
        // some detail after the fixed prefix.
        Assert.Equal(2, Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith(ErrorSave, StringComparison.Ordinal) && l.Text.Length > ErrorSave.Length));
        Assert.Equal("mega", FileWorker.LoadDataFromFile<Jackpot>(path, deleteCorrupted: false, uncompress: false)?.name);
        // The failed attempts must not leave a partial file beside the good one.
        Assert.Equal([path], Directory.GetFiles(DataFolder));
    }

    public sealed class Node
    {
        public Node? next;
    }

    [Fact]
    public void Json_files_hold_the_object_and_read_back()
    {
        FileWorker.SaveObjectJsonToAppPersist("jackpot.json", Sample());

        // Looks for the number unquoted and in full, without a space after the colon, so the
        // format is compact JSON.
        Assert.Contains("\"amount\":9000000000", File.ReadAllText(InData("jackpot.json")), StringComparison.Ordinal);
        var read = FileWorker.LoadObjectJsonFromAppPersist<Jackpot>("jackpot.json");
        Assert.Equal(("mega", 9_000_000_000L), (read?.name, read?.amount));
        Assert.Null(FileWorker.LoadObjectJsonFromAppPersist<Jackpot>("missing.json"));
    }

    [Fact]
    public void DeleteFilefromAppPersist_removes_the_file_and_ignores_a_missing_one()
    {
        FileWorker.SaveToTextFileAppPersist("gone.txt", ["x"]);
        FileWorker.DeleteFilefromAppPersist("gone.txt");
        FileWorker.DeleteFilefromAppPersist("gone.txt");
        Assert.False(File.Exists(InData("gone.txt")));
    }

    /// <summary>
    /// Only a plain file name is accepted; even a subfolder of the data folder is refused. The text
    /// and delete helpers throw for such names, while the object image helpers catch the failure
    /// and log it, which is why both styles are checked.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("sub/inside.txt")]
    [InlineData("..")]
    [InlineData("")]
    public void Names_in_the_data_folder_cannot_reach_outside_it(string name)
    {
        Assert.ThrowsAny<ArgumentException>(() => FileWorker.SaveToTextFileAppPersist(name, ["x"]));
        Assert.ThrowsAny<ArgumentException>(() => FileWorker.DeleteFilefromAppPersist(name));

        FileWorker.SaveDataToAppPersist(name, Sample(), compress: false);
        Assert.Null(FileWorker.LoadDataFromAppPersistFile<Jackpot>(name, deleteCorrupted: true, uncompress: false));

        Assert.True(Log.Contains(ErrorSave, LogLevel.Error));
        Assert.True(Log.Contains(ErrorLoad, LogLevel.Error));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(DataFolder)!, "outside.txt")));
        // Also proves that the refused names left no "sub" folder behind.
        Assert.Empty(Directory.GetFileSystemEntries(DataFolder));
    }

    [Fact]
    public void The_persist_helpers_create_the_data_folder_when_it_is_missing()
    {
        // A non-recursive delete works only on an empty folder, so it has to come before the test
        // writes anything.
        Directory.Delete(DataFolder);
        FileWorker.SaveToTextFileAppPersist("first.txt", ["x"]);
        Assert.True(File.Exists(InData("first.txt")));
    }

    [Theory]
    [InlineData("", "E3B0C44298FC1C149AFBF4C8996FB92427AE41E4649B934CA495991B7852B855")]
    [InlineData("abc", "BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD")]
    public void GetChecksum_is_the_upper_case_hex_sha256_of_the_file(string content, string expected)
    {
        // WriteAllText adds no byte order mark, so the hash covers just the content; "abc" is
        // three bytes.
        File.WriteAllText(InData("sum.bin"), content);
        Assert.Equal(expected, FileWorker.GetChecksum(InData("sum.bin")));
    }

    [Fact]
    public void GetChecksumBuffered_hashes_a_stream_longer_than_its_buffer_and_leaves_it_open()
    {
        // An odd length is no multiple of an even buffer size, so the last read is partial and
        // stale bytes in the buffer would change the hash. The fixed seed repeats the same data in
        // each run.
        var bytes = new byte[100_003];
        new Random(3).NextBytes(bytes);
        using var stream = new MemoryStream(bytes);

        Assert.Equal(Convert.ToHexString(SHA256.HashData(bytes)), FileWorker.GetChecksumBuffered(stream));
        Assert.True(stream.CanRead);
    }

    [Fact]
    public void GetChecksum_of_a_missing_file_fails_to_the_caller()
    {
        Assert.Throws<FileNotFoundException>(() => FileWorker.GetChecksum(InData("missing.bin")));
    }
}
