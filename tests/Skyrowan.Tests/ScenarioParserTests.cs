/*
 * Checks the script parser by itself: text goes into ScenarioParser.Parse, and the returned
 * commands or the thrown exception are compared, with no game running. One test pins the accepted
 * syntax and the fields of selected commands, another the line number and message of rejected
 * scripts, and the last the treatment of quoted text. The tests share no state.
 */
using Skyrowan.Scenarios;

namespace Skyrowan.Tests;

public class ScenarioParserTests
{
    [Fact]
    public void Every_command_of_the_script_language_parses()
    {
        var script = """
            # comment line
            wait 1.5
            frames 10
            click levelsPanel/Level_3   # trailing comment
            key Escape
            hold W 2
            drag -200 0 0.5
            autopilot 90
            autopilot
            assert active startpanel
            assert inactive Quit_panel
            assert text Cash_text "100"
            assert visible Ads_Button
            assert interactable buy_button
            assert scene MainMenu
            assert pref GameScore 100
            assert log "Game Won"
            assert speed >= 20
            await speed <= 0.5 within 3
            await active MainMenu_Panel
            screenshot shots/menu.png
            quit
            """;
        var commands = ScenarioParser.Parse(script);
        Assert.Equal(21, commands.Count);
        // The command keeps its source line whole, trailing comment included, while the target
        // stops before the blanks and the #.
        Assert.Equal(new ClickCommand(4, "click levelsPanel/Level_3   # trailing comment", "levelsPanel/Level_3"), commands[2]);
        Assert.Equal(new KeyCommand(6, "hold W 2", "W", 2f), commands[4]);
        var text = Assert.IsType<AssertCommand>(commands[10]);
        Assert.Equal(new TextAssertion("Cash_text", "100"), text.Assertion);
        var log = Assert.IsType<AssertCommand>(commands[15]);
        Assert.Equal(new LogAssertion("Game Won"), log.Assertion);
        var awaitSpeed = Assert.IsType<AssertCommand>(commands[17]);
        Assert.Equal((new SpeedAssertion(Comparison.AtMost, 0.5f), 3f), (awaitSpeed.Assertion, awaitSpeed.AwaitSeconds!.Value));
        var awaitDefault = Assert.IsType<AssertCommand>(commands[18]);
        Assert.Equal(ScenarioParser.DefaultAwaitSeconds, awaitDefault.AwaitSeconds);
    }

    [Theory]
    [InlineData("jump 3", 1, "unknown command")]
    [InlineData("wait", 1, "takes 1 argument")]
    [InlineData("wait soon", 1, "not a number")]
    [InlineData("wait -1", 1, "negative")]
    [InlineData("frames 2.5", 1, "whole number")]
    [InlineData("key Hyperspace", 1, "unknown key")]
    [InlineData("\n\nassert text Cash_text \"100", 3, "not closed")]
    [InlineData("assert colour red", 1, "unknown assertion")]
    [InlineData("assert speed > 3", 1, ">= or <=")]
    [InlineData("await", 1, "missing")]
    public void Script_errors_name_their_line(string script, int line, string message)
    {
        var ex = Assert.Throws<ScenarioSyntaxException>(() => ScenarioParser.Parse(script));
        // Lines count from 1 and blank ones count too: the two line breaks before the unclosed
        // quote give 3.
        Assert.Equal(line, ex.Line);
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Quoted_texts_keep_blanks_hashes_and_escaped_quotes()
    {
        var c = Assert.IsType<AssertCommand>(Assert.Single(ScenarioParser.Parse("assert log \"say \\\"hi\\\" # not a comment\"")));
        Assert.Equal(new LogAssertion("say \"hi\" # not a comment"), c.Assertion);
    }
}
