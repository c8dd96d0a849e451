/*
 * Checks which moves between life stages a component accepts, and which stages it shows while a
 * scene plays it. The theory calls MoveTo by hand on a lone Recorder, brought to its starting
 * stage along PathTo, while the other test leaves the moves to a scene.
 */
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Scenes;

public class LifeStageTests
{
    /// <summary>
    /// A component may go from Building straight to Destroyed but not skip Created on the way to
    /// Started, and repeating a stage is refused like a step back.
    /// </summary>
    [Theory]
    [InlineData(LifeStage.Building, LifeStage.Created, true)]
    [InlineData(LifeStage.Building, LifeStage.Started, false)]
    [InlineData(LifeStage.Building, LifeStage.Destroyed, true)]
    [InlineData(LifeStage.Created, LifeStage.Started, true)]
    [InlineData(LifeStage.Created, LifeStage.Created, false)]
    [InlineData(LifeStage.Created, LifeStage.Building, false)]
    [InlineData(LifeStage.Started, LifeStage.Destroyed, true)]
    [InlineData(LifeStage.Started, LifeStage.Created, false)]
    [InlineData(LifeStage.Destroyed, LifeStage.Destroyed, false)]
    [InlineData(LifeStage.Destroyed, LifeStage.Started, false)]
    public void Only_forward_moves_are_allowed(LifeStage from, LifeStage to, bool legal)
    {
        var component = new Recorder();
        foreach (var stage in PathTo(from))
            component.MoveTo(stage);
        var error = Record.Exception(() => component.MoveTo(to));
        if (legal)
        {
            Assert.Null(error);
            Assert.Equal(to, component.Stage);
        }
        else
        {
            Assert.IsType<InvalidOperationException>(error);
            // A refused move must leave the stage as it was.
            Assert.Equal(from, component.Stage);
        }
    }

    /// <summary>
    /// A new component is already in Building, so that path is empty.
    /// </summary>
    private static LifeStage[] PathTo(LifeStage stage) => stage switch
    {
        LifeStage.Building => [],
        LifeStage.Created => [LifeStage.Created],
        LifeStage.Started => [LifeStage.Created, LifeStage.Started],
        _ => [LifeStage.Destroyed],
    };

    [Fact]
    public void A_component_goes_through_every_stage_in_play()
    {
        var t = new TestScene();
        var stages = new List<LifeStage>();
        var recorder = t.Record("a");
        // Attached after creation and enabling, so five stages stand against seven journal
        // entries. FirstFrame already sees Started, and Disabled still does.
        recorder.OnMoment = (r, _) => stages.Add(r.Stage);
        t.Scene.RunFrame();
        t.Scene.Destroy(recorder.SceneObject);
        t.Scene.RunFrame();
        Assert.Equal([LifeStage.Started, LifeStage.Started, LifeStage.Started, LifeStage.Started, LifeStage.Destroyed], stages);
        Assert.Equal(["a:Created", "a:Enabled", "a:FirstFrame", "a:Frame", "a:AfterFrame", "a:Disabled", "a:Destroyed"], t.Journal);
    }
}
