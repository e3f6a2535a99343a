using Crossroll.Desktop;

namespace Crossroll.Tests.Desktop;

public class CommandLineTests
{
    static (int code, string error) Run(params string[] args)
    {
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try { return (Program.Main(args), err.ToString()); }
        finally { Console.SetError(saved); }
    }

    [Theory]
    [InlineData("--nope")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "-3")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "wide")]
    [InlineData("--dt", "0")]
    [InlineData("--autoplay", "1.5")]
    [InlineData("--ads", "sometimes")]
    public void A_bad_option_gives_one_error_line_then_the_usage_and_exit_code_2(params string[] args)
    {
        var (code, error) = Run(args);
        Assert.Equal(2, code);
        var lines = error.Split('\n');
        Assert.StartsWith("crossroll: ", lines[0]);
        Assert.DoesNotContain("crossroll: ", string.Join('\n', lines[1..]));
        Assert.Contains("Usage:", error);
        Assert.Contains("--autoplay", error);
    }
}
