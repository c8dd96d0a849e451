/*
 * Checks how objects are built from templates and by scene loads, and when their components get
 * their lifecycle calls. A template's build action fills a root object; instantiating gives a new
 * object whose components are created once building is done, while the prototype stays outside
 * play. Recorder components write their calls to the scene's journal, which the tests compare in
 * order. The last test covers component searches through the resulting hierarchy.
 */
using Deepcast.Engine.Physics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Scenes;

public class BuildTests
{
    private readonly TestScene t = new();

    /// <summary>
    /// Copies its Id when created. The copy holds the configured value only if creation comes after
    /// the configuring action, which is what the tests look for.
    /// </summary>
    private sealed class Fish : Component
    {
        public string Id { get; set; } = "";

        public string SeenAtCreation { get; private set; } = "";

        protected override void OnCreated() => SeenAtCreation = Id;
    }

    /// <summary>
    /// The recorder sits on the child, not the root, so journal entries also show that children
    /// built by the template take part in the lifecycle. The fish itself writes nothing there.
    /// </summary>
    private Template FishTemplate(string name = "Tuna") => new(name, "Fish", root =>
    {
        root.AddComponent<Fish>(f => f.Id = name.ToLowerInvariant());
        var fin = root.CreateChild("fin");
        fin.AddComponent<Recorder>(r => { r.Journal = t.Journal; r.Label = "fin"; });
    });

    [Fact]
    public void An_instance_is_named_after_the_template_with_a_clone_suffix_and_carries_its_tag()
    {
        var parent = t.Scene.CreateObject("pool");
        var fish = t.Scene.Instantiate(FishTemplate(), parent.Transform);
        Assert.Equal("Tuna(Clone)", fish.Name);
        Assert.Equal("Fish", fish.Tag);
        Assert.Same(parent.Transform, fish.Transform.Parent);
        Assert.Equal("fin", Assert.Single(fish.Transform.Children).SceneObject.Name);
    }

    [Fact]
    public void Components_of_an_instance_are_created_only_after_the_whole_object_is_built()
    {
        var fish = t.Scene.Instantiate(FishTemplate());
        Assert.Equal("tuna", fish.GetComponent<Fish>()!.SeenAtCreation);
        Assert.Equal(["fin:Created", "fin:Enabled"], t.Take());
    }

    [Fact]
    public void Every_instance_is_a_fresh_object()
    {
        var template = FishTemplate();
        var a = t.Scene.Instantiate(template);
        var b = t.Scene.Instantiate(template);
        Assert.NotSame(a, b);
        Assert.NotSame(a.GetComponent<Fish>(), b.GetComponent<Fish>());
    }

    [Fact]
    public void The_prototype_can_be_read_but_never_enters_play()
    {
        var template = FishTemplate("Cod");
        var prototype = template.Prototype;
        Assert.Same(prototype, template.Prototype);
        Assert.True(prototype.IsPrototype);
        Assert.Equal("cod", prototype.GetComponent<Fish>()!.Id);
        // The prototype's components are fully configured, as the Id shows, yet remain in the
        // building stage and receive no creation call.
        Assert.Equal(LifeStage.Building, prototype.GetComponent<Fish>()!.Stage);
        Assert.Empty(t.Take());

        t.Scene.Instantiate(template);
        t.Scene.RunFrame();
        Assert.DoesNotContain(prototype, t.Scene.RootObjects);
        // One set of entries, from the instance alone: a prototype taking part in the frame would
        // add a second set.
        Assert.Equal(["fin:Created", "fin:Enabled", "fin:FirstFrame", "fin:Frame", "fin:AfterFrame"], t.Take());
    }

    [Fact]
    public void A_template_built_inactive_gives_inactive_instances_that_are_created_but_not_enabled()
    {
        var template = new Template("Card", "Card", root =>
        {
            root.AddComponent<Recorder>(r => { r.Journal = t.Journal; r.Label = "card"; });
            root.SetActive(false);
        });
        var card = t.Scene.Instantiate(template);
        Assert.False(card.ActiveSelf);
        // Creation does not depend on being active, but enabling does, so the entry for enabling
        // is missing.
        Assert.Equal(["card:Created"], t.Take());
    }

    [Fact]
    public void A_failing_build_leaves_nothing_behind_and_reports_the_failure()
    {
        var template = new Template("Broken", "", root =>
        {
            root.AddComponent<Recorder>(r => { r.Journal = t.Journal; r.Label = "broken"; });
            // Thrown after a component was added, so there is a half-built object to discard.
            throw new InvalidOperationException("bad template");
        });
        var error = Assert.Throws<InvalidOperationException>(() => t.Scene.Instantiate(template));
        Assert.Equal("bad template", error.Message);
        Assert.Empty(t.Scene.RootObjects);
        Assert.Empty(t.Take());
        // A frame is run as well, since a leftover component could be created or updated late and
        // only then reach the journal.
        t.Scene.RunFrame();
        Assert.Empty(t.Take());
    }

    [Fact]
    public void A_load_creates_every_component_first_then_enables_them_in_the_order_added()
    {
        t.Scene.Load(() =>
        {
            t.Record("manager");
            t.Record("panel", active: false);
            t.Record("hud");
            // Checked inside the load action: adding components there must not trigger their calls
            // yet.
            Assert.Empty(t.Journal);
        });
        // Creation finishes for all three before any is enabled, so a component being enabled can
        // rely on the others having been created. The inactive panel is created in its turn but
        // skipped when enabling.
        Assert.Equal(["manager:Created", "panel:Created", "hud:Created", "manager:Enabled", "hud:Enabled"], t.Take());
    }

    [Fact]
    public void Instantiating_under_a_prototype_is_refused()
    {
        var template = FishTemplate();
        // The prototype serves as the parent here; an instance placed under it would become part
        // of something that never enters play.
        Assert.Throws<ArgumentException>(() => t.Scene.Instantiate(template, template.Prototype.Transform));
    }

    [Fact]
    public void Finding_components_walks_the_hierarchy_depth_first_and_skips_inactive_objects_unless_asked()
    {
        var root = t.Scene.CreateObject("root");
        var hidden = root.CreateChild("hidden");
        hidden.SetActive(false);
        var hiddenRecorder = hidden.AddComponent<Recorder>();
        var shown = root.CreateChild("shown");
        var shownRecorder = shown.AddComponent<Recorder>();

        Assert.Same(shownRecorder, root.GetComponentInChildren<Recorder>());
        Assert.Same(hiddenRecorder, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Equal([shownRecorder], root.GetComponentsInChildren<Recorder>(false));
        Assert.Equal([hiddenRecorder, shownRecorder], root.GetComponentsInChildren<Recorder>(true));
        // The starting object is itself inactive, so its own recorder is skipped too.
        Assert.Null(hidden.GetComponentInChildren<Recorder>());
        Assert.Same(shownRecorder, t.Scene.FindFirst<Recorder>());
        var everywhere = new List<Recorder>();
        t.Scene.FindAll(everywhere, includeInactive: true);
        // The hidden child was added first and so comes first, even though its recorder is
        // inactive.
        Assert.Equal([hiddenRecorder, shownRecorder], everywhere);
        Assert.Null(root.GetComponent<BoxCollider2D>());
        // Asking for the base type finds just the recorder, so the object's transform is not
        // counted among its components.
        Assert.Single(shown.GetComponents<Component>());
    }
}
