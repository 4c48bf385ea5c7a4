/*
 * Checks the update code's pure rules: version order, path checks, file-list parsing, size and
 * speed texts, the time stamp and the choice of credentials. Fixed input goes to a static method
 * or a freshly built object and the answer is compared, so no server, worker or world runs here.
 * Bad input must raise UpdateException, while IsValid answers false and TryResolve null. The tests
 * share no state and need no order.
 */
using Quellbase;

namespace Game.Tests;

[Collection("Update")]
public class UpdateLogicTests
{
    [Theory]
    [InlineData("1.0", "1.0.1", -1)]         // the installed 1.0 does update to 1.0.1
    [InlineData("1.0.5", "1.0", 1)]          // fewer parts on the other side is not an error
    [InlineData("1.1.0_a", "1.0.5_b", 1)]
    [InlineData("1.0.0_x", "1.0_y", 0)]
    [InlineData("1.10", "1.9", 1)]           // parts are numbers, not text
    [InlineData("1.2.3\n", "1.2.3_x", 0)]    // the file is read whole, newline and all
    public void Version_order_over_the_longer_list(string a, string b, int expected)
    {
        // Missing parts count as zero and the text after the underscore is ignored: 1.0.0_x and
        // 1.0_y both compare as 1.0.0, which gives 0.
        Assert.Equal(expected, UpdateVersion.Compare(a, b));
        // Swapping the arguments must flip the sign, so a shorter version is tried on either side.
        Assert.Equal(-expected, UpdateVersion.Compare(b, a));
    }

    [Theory]
    [InlineData("1.a")]
    [InlineData("")]
    [InlineData("../1")]
    [InlineData("1.0_x/../../etc")]
    [InlineData("1..0")]
    [InlineData("1.0_a b")]
    [InlineData("<html>")]
    public void Bad_version_texts_fail_the_update(string text)
    {
        Assert.False(UpdateVersion.IsValid(text));
        // The other argument is valid, so the exception can only come from the bad text.
        Assert.Throws<UpdateException>(() => UpdateVersion.Compare(text, "1.0"));
        Assert.Throws<UpdateException>(() => UpdateVersion.FolderName(text));
    }

    [Fact]
    public void Version_text_gives_the_app_version_and_the_server_folder()
    {
        // Proper drops the suffix along with the line ending. FolderName keeps the suffix, so two
        // builds of 1.2.3 get separate folders.
        Assert.Equal("1.2.3", UpdateVersion.Proper("1.2.3_x\n"));
        Assert.Equal("1_2_3_x", UpdateVersion.FolderName("1.2.3_x\r\n"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("lua/../../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("lua\\Main.lua")]
    [InlineData("lua//Main.lua")]
    [InlineData("lua/./Main.lua")]
    [InlineData("lua/Main.lua/")]
    [InlineData("lua/\0x")]
    [InlineData("C:/x")]
    [InlineData("")]
    [InlineData("..")]
    public void Listed_paths_that_leave_the_data_directory_are_refused(string rel)
    {
        var root = Path.Combine(Path.GetTempPath(), "quell-root");
        // Both entry points must refuse the same paths: null for callers that test the result, an
        // exception for callers that let the update fail.
        Assert.Null(SafePath.TryResolve(root, rel));
        Assert.Throws<UpdateException>(() => SafePath.Resolve(root, rel));
    }

    [Fact]
    public void Plain_relative_paths_resolve_under_the_root()
    {
        var root = Path.Combine(Path.GetTempPath(), "quell-root");
        Assert.Equal(Path.Combine(root, "lua", "bases", "a b.lua"), SafePath.Resolve(root, "lua/bases/a b.lua"));
    }

    [Fact]
    public void File_list_skips_empty_lines_and_trims_the_md5()
    {
        var md5 = new string('a', 32);
        // The input mixes bare and CRLF line ends with spaces around the hash, and the entries
        // must come out in list order.
        var list = FileList.Parse($"\nlua/Main.lua| {md5} \r\n\r\n\nbundles/ui.bundle|{md5}\r\n");
        Assert.Equal([new FileEntry("lua/Main.lua", md5), new FileEntry("bundles/ui.bundle", md5)], list);
    }

    [Theory]
    [InlineData("lua/Main.lua")]
    [InlineData("lua/Main.lua|1234")]
    [InlineData("lua/Main.lua|AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public void Malformed_list_lines_fail_with_a_message(string line)
    {
        // The rows have no separator, a hash of 4 characters instead of 32, and a hash of the
        // right length in upper case, which is refused too.
        var e = Assert.Throws<UpdateException>(() => FileList.Parse(line + "\n"));
        Assert.Contains("文件列表", e.Message);
    }

    [Theory]
    [InlineData(1_572_864, 1.0)]
    [InlineData(524_288, 0.1)]
    [InlineData(0, 0.1)]
    [InlineData(3 * 1_048_576 - 1, 2.0)]
    public void Size_question_offers_whole_mebibytes_or_a_tenth(long bytes, double mb)
    {
        // Sizes round down: 1,572,864 bytes are 1.5 MiB and give 1; 524,288 are 0.5 MiB, whose
        // zero is raised to 0.1; one byte short of 3 MiB gives 2.
        Assert.Equal(mb, UpdateFlow.SizeInMegabytes(bytes));
    }

    [Fact]
    public void Stamp_puts_minutes_where_the_month_would_be()
    {
        // The server only needs a cache-buster; the field order is the client's own.
        Assert.Equal("20260727100705", ResourceClient.Stamp(new DateTime(2026, 12, 27, 10, 7, 5)));
        // Minute 27 fills the month's place and its own, and 22 o'clock is written as 10, so the
        // hours follow a 12-hour clock.
        Assert.Equal("20262727102705", ResourceClient.Stamp(new DateTime(2026, 3, 27, 22, 27, 5)));
    }

    [Fact]
    public void Credentials_go_only_to_the_resource_server()
    {
        using var client = new ResourceClient(new UpdateSettings { ResourceHost = "127.0.0.1", ResourcePort = 8083, ResourcePassword = "abcd1234" });
        Assert.Equal("Basic dm9tYjphYmNkMTIzNA==", client.AuthorizationFor(new Uri("http://127.0.0.1:8083/zib/1_0_1/lua/Main.lua?v=1")));
        // From here the addresses differ from the server's in one point at a time: port, host,
        // then scheme. One difference is enough to withhold the header.
        Assert.Null(client.AuthorizationFor(new Uri("http://127.0.0.1:8084/zib/x")));
        Assert.Null(client.AuthorizationFor(new Uri("http://example.invalid:8083/zib/x")));
        Assert.Null(client.AuthorizationFor(new Uri("https://127.0.0.1:8083/zib/x")));
    }

    [Fact]
    public void Settings_never_print_the_password()
    {
        var s = new UpdateSettings { ResourcePassword = "abcd1234" };
        Assert.DoesNotContain("abcd1234", s.ToString());
        // With no password set there are no credentials at all, rather than some with an empty
        // password.
        Assert.Null(new UpdateSettings().Credentials);
    }

    [Theory]
    [InlineData(2048, 2.0, "1.00 kb/s")]
    [InlineData(1536, 1.0, "1.50 kb/s")]
    [InlineData(1000, 0.0, "0.00 kb/s")]
    public void Speed_text_is_invariant(long bytes, double seconds, string expected)
    {
        // A kilobyte is 1024 bytes, so 2048 bytes in 2 s give 1.00. Zero seconds must give 0.00
        // instead of a division by zero.
        Assert.Equal(expected, DownloadWorker.SpeedText(bytes, seconds));
    }

    [Fact]
    public void Counter_text_bare_and_with_text()
    {
        Assert.Equal("(3/7)", UpdateFlow.Counter(3, 7, ""));
        // A text goes before the counter with two spaces between; an empty text, as above, leaves
        // no leading space.
        Assert.Equal("正在计算更新文件大小  (7/7)", UpdateFlow.Counter(7, 7, "正在计算更新文件大小"));
    }
}
