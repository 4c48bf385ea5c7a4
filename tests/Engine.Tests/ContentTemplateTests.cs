/*
 * Builds live object trees from JSON templates and checks field values, references, overrides and
 * the separation of one copy from another. Most tests reset the world, write JSON through a
 * TempContent folder, load it with Resources.Load, instantiate it and then inspect the ContentHero
 * and ContentGun components. The Hero text is the common input, so a value changed there must also
 * be changed in the assertions of several tests. The current world and the content folder are
 * static state, which is why World.Reset comes before any object is made and TempContent is
 * disposed when the test ends.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class ContentTemplateTests
{
    /// <summary>
    /// Single quotes become double quotes before parsing, so no value in here may contain an
    /// apostrophe. A ref is a path read from the template's root: 'Body/Gun' is a descendant, and
    /// 'Hero002' is the root itself, even when the gun two levels down uses it. The hero component
    /// is named by its registered name and the gun by its full type name, so both kinds of lookup
    /// are exercised.
    /// </summary>
    private const string Hero = @"{
      'name': 'Hero002', 'tag': 'Player', 'layer': 3, 'position': [1, 0, 2], 'rotation': [0, 90, 0], 'scale': [2, 2, 2],
      'components': [ { 'type': 'TestHero', 'fields': {
          'speed': 3.5, 'hp': 120, 'title': '英雄', 'boss': true, 'offset': [0, 1, 0], 'kind': 'Ranged',
          'drops': [1, 2, 3], 'levels': [4, 5], 'stats': { 'atk': 7, 'tags': ['a', 'b'] }, 'tint': [1, 0.5, 0, 1],
          'target': { 'ref': 'Body/Gun' }, 'friends': [ { 'ref': 'Body' }, { 'ref': 'Hero002' } ],
          'weights': { 'x': 0.5 }, 'secret': 9 } } ],
      'children': [ { 'name': 'Body', 'children': [ { 'name': 'Gun', 'active': false,
          'components': [ { 'type': 'Engine.Tests.ContentGun', 'fields': { 'ammo': 30, 'owner': { 'ref': 'Hero002' } } } ] } ] } ]
    }";

    /// <summary>
    /// ContentHero.Awake records the speed and whether target was set, so the last two assertions
    /// fail if Awake runs before the fields and references are filled in.
    /// </summary>
    [Fact]
    public void Instantiating_a_template_copies_every_field_value_before_Awake()
    {
        World.Reset();
        using var content = new TempContent().Write("templates/Prefabs/Hero/Hero002.json", Hero);
        using var logs = new LogCapture();
        var template = Resources.Load("Prefabs/Hero/Hero002");
        Assert.NotNull(template);
        var go = GameObject.Instantiate(template)!;

        Assert.Empty(logs.Errors);
        Assert.Equal("Hero002(Clone)", go.name);
        // The source path is the string given to Load, without the "templates/" folder or the
        // ".json" ending.
        Assert.Equal("Prefabs/Hero/Hero002", go.SourcePath);
        Assert.Equal(("Player", 3), (go.tag, go.layer));
        Assert.Equal(new Vector3(1, 0, 2), go.transform.localPosition);
        // Compared to three decimals, since an angle read back from a rotation can carry rounding
        // error.
        Assert.Equal(90f, go.transform.localEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
        var hero = go.GetComponent<ContentHero>()!;
        Assert.Equal((3.5f, 120, "英雄", true, HeroKind.Ranged), (hero.speed, hero.hp, hero.title, hero.boss, hero.kind));
        Assert.Equal(new Vector3(0, 1, 0), hero.offset);
        Assert.Equal(new[] { 1, 2, 3 }, hero.drops);
        Assert.Equal(new[] { 4, 5 }, hero.levels);
        Assert.Equal(7, hero.stats.atk);
        Assert.Equal(new[] { "a", "b" }, hero.stats.tags);
        Assert.Equal((1f, 0.5f, 0f, 1f), (hero.tint.R, hero.tint.G, hero.tint.B, hero.tint.A));
        Assert.Equal(0.5f, hero.weights["x"]);
        // The field behind Secret is private and is filled only because it carries SerializeField.
        Assert.Equal(9, hero.Secret);
        var gun = go.transform.Find("Body/Gun")!;
        // The field's type decides what a ref yields: target receives the Transform at the path,
        // while friends below receives GameObjects from refs written the same way.
        Assert.Same(gun, hero.target);
        Assert.Equal(new[] { go.transform.Find("Body")!.gameObject, go }, hero.friends);
        Assert.False(gun.gameObject.activeSelf);
        Assert.Same(hero, gun.GetComponent<ContentGun>()!.owner);
        Assert.Equal(30, gun.GetComponent<ContentGun>()!.ammo);
        Assert.Equal(3.5f, hero.SpeedSeenInAwake);
        Assert.True(hero.TargetSeenInAwake);
    }

    /// <summary>
    /// Changes a list, an array, a list inside a nested object and a dictionary on one instance,
    /// then reads the other. If instances were handed the template's own parsed containers, the 99,
    /// "x" and "y" would show up in b.
    /// </summary>
    [Fact]
    public void Instances_of_one_template_share_no_mutable_state()
    {
        World.Reset();
        using var content = new TempContent().Write("templates/Hero.json", Hero);
        var template = Resources.Load("Hero")!;
        var a = template.Instantiate().GetComponent<ContentHero>()!;
        var b = template.Instantiate().GetComponent<ContentHero>()!;
        a.drops.Add(99);
        a.levels[0] = 99;
        a.stats.tags.Add("x");
        a.weights["y"] = 1;
        Assert.Equal(new[] { 1, 2, 3 }, b.drops);
        Assert.Equal(4, b.levels[0]);
        Assert.Equal(new[] { "a", "b" }, b.stats.tags);
        Assert.False(b.weights.ContainsKey("y"));
        Assert.NotSame(a.target, b.target);
    }

    /// <summary>
    /// Copying a live object must carry over values changed since it was built, give the copy its
    /// own containers, and point references at the copy's own parts where the target lies inside
    /// the copied tree.
    /// </summary>
    [Fact]
    public void Instantiating_a_live_object_deep_copies_it_and_remaps_references_inside_it()
    {
        var w = World.Reset();
        using var content = new TempContent().Write("templates/Hero.json", Hero);
        var outside = new GameObject("outside");
        var original = Resources.Load("Hero")!.Instantiate();
        var hero = original.GetComponent<ContentHero>()!;
        // The list is now Body, the root, outside. In the copy, index 1 must become the copied
        // root, while the last entry must stay the very same outside object.
        hero.friends.Add(outside);
        hero.speed = 8;
        hero.Reach = 4;
        hero.runtimeOnly = 5;
        hero.enabled = false;
        // Runs a frame first, so the copy is taken from an object already in play and not from one
        // just built.
        w.Step(1f / 60f);

        var parent = new GameObject("parent");
        // The offset tells local from world placement: the copy keeps local (1, 0, 2), which under
        // this parent is (101, 0, 2) in the world.
        parent.transform.position = new Vector3(100, 0, 0);
        var copy = GameObject.Instantiate(original, parent.transform);
        var copyHero = copy.GetComponent<ContentHero>()!;

        // Each instantiation adds its own suffix: the template gave "Hero002(Clone)", and copying
        // that object adds a second one.
        Assert.Equal("Hero002(Clone)(Clone)", copy.name);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(original.transform.localPosition, copy.transform.localPosition);
        Assert.Equal((8f, 120, HeroKind.Ranged, 9), (copyHero.speed, copyHero.hp, copyHero.kind, copyHero.Secret));
        // The original holds 5, but the field is marked NonSerialized, so the copy keeps the
        // default.
        Assert.Equal(0, copyHero.runtimeOnly);
        Assert.False(copyHero.enabled);
        Assert.NotSame(hero.drops, copyHero.drops);
        Assert.NotSame(hero.stats, copyHero.stats);
        Assert.NotSame(hero.stats.tags, copyHero.stats.tags);
        // Together with the NotSame check above, this shows a new list with equal contents.
        Assert.Equal(hero.drops, copyHero.drops);
        Assert.Same(copy.transform.Find("Body/Gun"), copyHero.target);
        Assert.Same(copyHero, copy.transform.Find("Body/Gun")!.GetComponent<ContentGun>()!.owner);
        Assert.Same(outside, copyHero.friends[^1]);
        Assert.Same(copy, copyHero.friends[1]);
        // SpeedSeenInAwake is itself a public field holding 3.5 on the original, so 8 can only
        // come from the copy's own Awake, run after speed was copied and although the component is
        // disabled.
        Assert.Equal(8f, copyHero.SpeedSeenInAwake);
        Assert.False(copy.transform.Find("Body/Gun")!.gameObject.activeSelf);

        Assert.Equal(0f, copyHero.Reach); // a plain property is not copied
        // Instantiating a component copies its object and returns the matching component on the
        // copy. Only the gun's object is copied here, so the hero is not part of the tree.
        var gunCopy = GameObject.Instantiate(original.transform.Find("Body/Gun")!.GetComponent<ContentGun>()!);
        Assert.Same(hero, gunCopy.owner); // outside the copied tree: kept
    }

    [Fact]
    public void A_template_inside_a_template_takes_overrides()
    {
        World.Reset();
        // Leader's record is merged over the Hero template: hp becomes 500 while the unlisted
        // speed stays 3.5, the child path Body/Gun matches by name and is switched on, and Hat
        // matches nothing and is added.
        using var content = new TempContent()
            .Write("templates/Hero.json", Hero)
            .Write("templates/Squad.json", @"{ 'name': 'Squad', 'children': [
                { 'name': 'Leader', 'template': 'Hero', 'position': [5, 0, 0],
                  'components': [ { 'type': 'TestHero', 'fields': { 'hp': 500 } } ],
                  'children': [ { 'name': 'Body', 'children': [ { 'name': 'Gun', 'active': true } ] }, { 'name': 'Hat' } ] },
                { 'name': 'Second', 'template': 'Hero' } ] }");
        using var logs = new LogCapture();
        var squad = Resources.Load("Squad")!.Instantiate();
        Assert.Empty(logs.Errors);
        var leader = squad.transform.Find("Leader")!;
        var hero = leader.GetComponent<ContentHero>()!;
        Assert.Equal((500, 3.5f), (hero.hp, hero.speed));
        Assert.Equal(new Vector3(5, 0, 0), leader.localPosition);
        // The override must land in the component of the same type; appending it would leave two
        // heroes.
        Assert.Single(leader.GetComponents<ContentHero>());
        Assert.True(leader.Find("Body/Gun")!.gameObject.activeInHierarchy);
        Assert.NotNull(leader.Find("Hat"));
        // Second uses the same template without overrides, so 120 shows that Leader's 500 did not
        // leak into the template.
        Assert.Equal(120, squad.transform.Find("Second")!.GetComponent<ContentHero>()!.hp);
        Assert.Same(leader.Find("Body/Gun"), hero.target); // the inner template's own references
    }

    /// <summary>
    /// Each Loop holds a child built from Loop, so expansion would never end by itself. A depth
    /// limit logs an error, and the caller still gets the outer object instead of an exception.
    /// </summary>
    [Fact]
    public void Templates_that_name_themselves_stop_with_an_error()
    {
        World.Reset();
        using var content = new TempContent().Write("templates/Loop.json", "{ 'name': 'Loop', 'children': [ { 'name': 'again', 'template': 'Loop' } ] }");
        using var logs = new LogCapture();
        var go = Resources.Load("Loop")!.Instantiate();
        Assert.NotNull(go);
        Assert.Contains(logs.Errors, e => e.Contains("nests too deep"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("missing/Thing")]
    public void Loading_a_path_with_no_template_inside_the_content_folder_gives_null_and_an_error(string path)
    {
        World.Reset();
        using var content = new TempContent();
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(content.Root)!, "outside.json"), "{}");
        using var logs = new LogCapture();
        Assert.Null(Resources.Load(path));
        // Instantiate passes a null template through as null, so loading and instantiating can be
        // chained without a check between them.
        Assert.Null(GameObject.Instantiate(Resources.Load(path)));
        Assert.NotEmpty(logs.Errors);
    }

    [Fact]
    public void A_template_from_json_text_builds_like_one_from_a_file()
    {
        World.Reset();
        using var logs = new LogCapture();
        // FromJson gets the text directly, so the quotes are replaced here. The second argument
        // ends up as SourcePath, and the third is the label used in error messages.
        var template = Template.FromJson(Hero.Replace('\'', '"'), "bundle/hero002", "bundle:hero002.json");
        var go = template.Instantiate();

        Assert.Empty(logs.Errors);
        // The name comes from the JSON record and not from the path, as the different capitals
        // show.
        Assert.Equal(("Hero002", "Hero002(Clone)", "bundle/hero002"), (template.name, go.name, go.SourcePath));
        Assert.Equal(120, go.GetComponent<ContentHero>()!.hp);
        Assert.Same(go.transform.Find("Body/Gun"), go.GetComponent<ContentHero>()!.target);
    }

    /// <summary>
    /// The first text breaks off midway and the second is valid JSON with an array at its root.
    /// Both throw with the source label in the message, whereas Resources.Load logs an error and
    /// returns null.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": ")]
    [InlineData("[ {} ]")]
    public void Json_text_that_is_not_one_object_record_is_refused_naming_its_source(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => Template.FromJson(json, "bundle/x", "bundle:x.json"));
        Assert.Contains("bundle:x.json", e.Message);
    }
}
