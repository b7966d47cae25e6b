using System.Text;
using Kegfire.App.Tests.Window;

namespace Kegfire.App.Tests;

/// <summary>
/// A chain of templates, each built on the next, once overflowed the stack at about 12,000 links in both check and
/// play (exit 134, no report). The program runs as a child process, so an overflow shows as its exit code.
/// </summary>
public sealed class TemplateChainTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("kegfire-chain-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Fact]
    public void A_long_template_chain_is_one_located_line_and_exit_2_in_check_and_play()
    {
        string content = Path.Combine(_home, "content");
        Directory.CreateDirectory(content);
        var templates = new StringBuilder("{ \"templates\": {");
        for (int i = 0; i < 12_000; i++)
        {
            templates.Append($"\"T{i}\": {{ \"template\": \"T{i + 1}\" }},\n");
        }

        templates.Append("\"T12000\": { \"name\": \"Leaf\" } } }");
        File.WriteAllText(Path.Combine(content, "t.json"), templates.ToString());
        File.WriteAllText(Path.Combine(content, "scene.json"), """{ "levels": ["l.json"], "templates": ["t.json"] }""");
        File.WriteAllText(Path.Combine(content, "l.json"), """{ "name": "L", "children": [{ "template": "T0" }] }""");
        const string expected = "t.json:64: L: template: templates nest more than 64 deep: T0 -> T1 -> T2 -> ... -> T61 -> T62 -> T63 -> T64";

        foreach (string[] args in (string[][])[["check", content], ["--headless", "--frames", "3", "--content", content, "--settings-dir", Path.Combine(_home, "s")]])
        {
            using var app = AppProcess.Start(_home, null, args);
            Assert.Equal(2, app.WaitForExit());
            Assert.Equal(expected, app.Errors.Trim());
        }
    }
}
