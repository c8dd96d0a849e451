using Deepcast.EndToEnd.Tests.Harness;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// The private X servers the window tests run on: several started at once (as test runs side by side start
/// them) are each a server of their own, and each takes connections as soon as it is handed out.
/// </summary>
public sealed class VirtualDisplayTests
{
    [Fact]
    public void Displays_started_at_once_are_apart_and_answer_at_once_with_their_own_size()
    {
        var xdotool = RequiredTool.Find("xdotool", "xdotool");
        var sizes = Enumerable.Range(0, 6).Select(i => (Width: 320 + 20 * i, Height: 480 + 10 * i)).ToArray();
        var displays = new VirtualDisplay[sizes.Length];
        try
        {
            Parallel.For(0, sizes.Length, i => displays[i] = VirtualDisplay.Start(sizes[i].Width, sizes[i].Height));
            Assert.Equal(sizes.Length, displays.Select(d => d.Number).Distinct().Count());
            for (var i = 0; i < sizes.Length; i++)
            {
                var geometry = ProcessRunner.RunRaw(xdotool, ["getdisplaygeometry"], displays[i].Environment);
                Assert.True(geometry.ExitCode == 0, $"{displays[i].Name} took no connection: {geometry.Error}");
                Assert.Equal($"{sizes[i].Width} {sizes[i].Height}", geometry.Output.Trim());
            }
        }
        finally
        {
            foreach (var display in displays)
                display?.Dispose();
        }
    }
}
