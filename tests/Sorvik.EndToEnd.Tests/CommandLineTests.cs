// The client's command line as a person types it (and as the game hall starts the desktop edition), and what the
// terminal shows of a log message.
using Sorvik.App;

namespace Sorvik.EndToEnd.Tests;

/// <summary>
/// Pins two text steps at the edge of the client. CommandLine.Parse is checked by the options it
/// returns or by the exact message of its ArgumentException, and ConsoleEcho by the shortened text
/// it makes of a log message. The tests call these directly, start no client and share no state.
/// </summary>
public class CommandLineTests
{
    [Fact]
    public void EditionsAndTheHallsFirstArgumentAreRead()
    {
        Assert.Equal(ClientEdition.Phone, CommandLine.Parse([]).Edition);
        // The hall's argument has no option name and is known by coming first: the same text after
        // --headless is refused as an unknown option in the theory below.
        var hall = CommandLine.Parse(["ID=a,Key=b,PROCPARA=c", "--edition", "hall", "--headless"]);
        Assert.Equal(ClientEdition.Hall, hall.Edition);
        Assert.Equal("ID=a,Key=b,PROCPARA=c", hall.HallArgument);
        Assert.True(hall.Headless);
        Assert.Equal(ClientEdition.Web, CommandLine.Parse(["--edition", "web"]).Edition);
    }

    /// <summary>
    /// In the second row the next option, --headless, must not be swallowed as the value of --data.
    /// </summary>
    [Theory]
    [InlineData("--data needs a value", "--data")]
    [InlineData("--data needs a value", "--data", "--headless")]
    [InlineData("--edition must be phone, hall or web, not \"tv\"", "--edition", "tv")]
    [InlineData("--frames needs a positive whole number", "--frames", "0")]
    [InlineData("unknown option \"ID=a,Key=b,PROCPARA=c\"", "--headless", "ID=a,Key=b,PROCPARA=c")]
    [InlineData("unknown option \"--fresh\"", "--fresh")]
    public void AMissingOrBadValueIsOneMessage(string message, params string[] args) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => CommandLine.Parse(args)).Message);

    [Fact]
    public void TheUsageNamesEveryOption()
    {
        foreach (string option in new[] { "--edition", "--headless", "--frames", "--data", "--content", "--screenshot", "--network", "HALL-ARGUMENT" })
            Assert.Contains(option, CommandLine.Usage);
    }

    [Theory]
    [InlineData("Post finish:http://x/ Connection refused", "Post finish:http://x/ Connection refused")]
    [InlineData("Post finish:http://x/ refused\nSystem.Net.Http.HttpRequestException: refused\n   at A.B()", "Post finish:http://x/ refused (more in the log file)")]
    [InlineData("Title:report:\r\nmodel: PC", "Title:report: (more in the log file)")]
    public void TheTerminalShowsTheFirstLineOfAReport(string message, string line) =>
        Assert.Equal(line, ConsoleEcho.Line(message));

    /// <summary>
    /// Only trace lines are cut: the first row keeps both its lines, while the second loses
    /// everything from "---&gt;" on and gains the suffix. Rows are written with \n and converted to
    /// the platform's line break before comparing.
    /// </summary>
    [Theory]
    [InlineData("日志文件夹的位置上是一个文件：\n/tmp/d/log", "日志文件夹的位置上是一个文件：\n/tmp/d/log")]
    [InlineData("refused\nSystem.Net.Http.HttpRequestException: refused\n ---> System.Net.Sockets.SocketException (111)\n   at A.B()\n   --- End of inner exception stack trace ---",
        "refused\nSystem.Net.Http.HttpRequestException: refused (trace in the log file)")]
    public void TheTerminalShowsAnErrorWithoutItsTrace(string message, string text) =>
        Assert.Equal(text.Replace("\n", Environment.NewLine), ConsoleEcho.Text(message));
}
