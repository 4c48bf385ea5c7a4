/*
 * Turns JSON object records into GameObjects in two phases: the owner calls Build for the top
 * records of a file, then Finish once. Build guards BuildRecord, which makes the object from a
 * template or from nothing and passes the record to Apply; Apply sets the transform, tag and
 * layer, calls AddComponent for components and BuildChild for children, and BuildChild leads back
 * to Build or Apply. Two stores link the phases: the LoadContext gathers errors, file roots and
 * pending references, and _wanted keeps each built object's active flag until Finish. Finish must
 * come last, because a reference may name an object built after the one that holds it.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds OBJECT records of one content file into scene objects. Everything is built inactive, fields are set
/// and references resolved first, so Awake and OnEnable see complete objects when the roots are switched on.
/// A bad record, component or field is logged and skipped; the rest of the file still loads.
/// </summary>
internal sealed class ObjectBuilder
{
    /// <summary>Templates naming templates deeper than this are taken for a cycle.</summary>
    public const int MaxTemplateDepth = 16;

    private readonly LoadContext _ctx;
    /// <summary>
    /// Count of templates entered so far: a scene starts at 0, and each template is built with one
    /// more.
    /// </summary>
    private readonly int _depth;
    /// <summary>
    /// Objects stay inactive while building, so the flag they should end with waits here. Children
    /// are added before their parent, since a record is entered only after Apply has built its
    /// children.
    /// </summary>
    private readonly List<(GameObject Go, bool Active)> _wanted = new();

    public ObjectBuilder(LoadContext ctx, int depth)
    {
        _ctx = ctx;
        _depth = depth;
    }

    public LoadContext Context => _ctx;

    /// <summary>Build one record under <paramref name="parent"/>; a <paramref name="fileRoot"/> is a top record of the file.</summary>
    public GameObject? Build(JsonElement def, Transform? parent, string parentPath, bool fileRoot)
    {
        // Child records come back through this method, so a fault in a new child costs that child
        // alone and its siblings still load. A fault while overriding a template's child passes up
        // to the enclosing record instead.
        try { return BuildRecord(def, parent, parentPath, fileRoot); }
        catch (Exception e)
        {
            // A fault no check foresaw still costs only this record.
            _ctx.Error(parentPath.Length == 0 ? "objects" : parentPath, $"record failed: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private GameObject? BuildRecord(JsonElement def, Transform? parent, string parentPath, bool fileRoot)
    {
        if (def.ValueKind != JsonValueKind.Object)
        {
            _ctx.Error(parentPath.Length == 0 ? "objects" : parentPath, $"an object record must be a JSON object, found {def.ValueKind}");
            return null;
        }
        string? name = ReadString(def, "name", parentPath);
        GameObject? go = null;
        // Default when neither the template nor the record says otherwise; a loaded template
        // replaces it, and the record's own "active" key, read in Apply, has the last word.
        bool active = true;
        string? templatePath = ReadString(def, "template", parentPath);
        if (templatePath != null)
        {
            var where = Join(parentPath, name ?? templatePath);
            // A builder at depth 15 still loads a template and hands on 16; a builder at 16 logs
            // the error, so a template that names itself comes to an end. The object is then built
            // without the template.
            if (_depth >= MaxTemplateDepth) _ctx.Error(where, $"template '{templatePath}' nests too deep (a cycle?)");
            else
            {
                var template = Resources.Load(templatePath);
                if (template == null) _ctx.Error(where, $"no template '{templatePath}'; building the object without it");
                else go = template.BuildInactive(parent, _depth + 1, out active);
            }
        }
        // True also when a template was named but could not be loaded. From here on fresh decides
        // whether child and component records add new things or may change those the template
        // brought.
        bool fresh = go == null;
        // A template instance may omit the name and keep the template's. With "name": 5 and no
        // template, ReadString logs the wrong kind, this logs the missing name, and the object
        // becomes "GameObject".
        if (name == null && fresh)
        {
            _ctx.Error(Join(parentPath, "?"), "object record without a \"name\"");
            name = "GameObject";
        }
        if (go == null)
        {
            go = new GameObject(name!);
            go.SetActive(false);
            if (parent != null) go.transform.SetParent(parent, false);
        }
        else if (name != null) go.name = name;
        // Only top records count as roots: reference paths start from these, and Finish leaves
        // their activation until last.
        if (fileRoot) _ctx.Roots.Add(go);
        Apply(def, go, fresh, Join(parentPath, go.name), ref active);
        _wanted.Add((go, active));
        return go;
    }

    /// <summary>Resolve references, set every object's active flag; with <paramref name="activate"/> switch the roots on too.</summary>
    public void Finish(bool activate)
    {
        _ctx.ResolveReferences();
        // Non-root flags go first, while the roots above them are still off; turning on a root
        // earlier would run callbacks on children that the file wants inactive.
        var roots = new HashSet<GameObject>(_ctx.Roots);
        foreach (var (go, active) in _wanted)
            if (!roots.Contains(go) && !go.IsDestroyed) go.SetActive(active); // under an inactive root: no callbacks yet
        // Without activation the roots stay off, and the caller can ask WantsActive which flag a
        // root should get.
        if (!activate) return;
        var switchedOn = new List<GameObject>();
        foreach (var (go, active) in _wanted)
        {
            if (!roots.Contains(go) || go.IsDestroyed || !active) continue;
            // All wanted roots get their flag before the first PropagateActive call, so the Awake
            // of the first root already finds the later ones marked active.
            go.SetActiveSilently(true);
            switchedOn.Add(go);
        }
        // Awake of one root may deactivate or destroy another; those are skipped.
        foreach (var go in switchedOn)
            if (!go.IsDestroyed && go.activeInHierarchy) go.PropagateActive(true);
    }

    /// <summary>The active flag the file asks for on one of its objects.</summary>
    public bool WantsActive(GameObject go)
    {
        // Compares object by object and gives true for one that has no entry, such as a template
        // child that was overridden in place.
        foreach (var (g, active) in _wanted) if (g == go) return active;
        return true;
    }

    private void Apply(JsonElement def, GameObject go, bool fresh, string where, ref bool active)
    {
        // Keys take effect in file order, so a repeated key such as "position" ends with its last
        // valid value. A bad value is logged and leaves what the object or its template already
        // had.
        foreach (var p in def.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name":
                case "template":
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String) go.tag = v.GetString()!;
                    else _ctx.Error(where, "\"tag\" must be a string");
                    break;
                case "layer":
                    // The kind is tested first because TryGetInt32 throws on anything but a
                    // number. 31 passes; 32, -1 and 2.5 are logged and the layer is unchanged.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var layer) && layer is >= 0 and < 32) go.layer = layer;
                    else _ctx.Error(where, "\"layer\" must be a whole number from 0 to 31");
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) active = v.GetBoolean();
                    else _ctx.Error(where, "\"active\" must be true or false");
                    break;
                case "position":
                    if (Read<System.Numerics.Vector3>(v, where, "position", out var pos)) go.transform.localPosition = pos;
                    break;
                case "rotation":
                    if (Read<System.Numerics.Quaternion>(v, where, "rotation", out var rot)) go.transform.localRotation = rot;
                    break;
                case "scale":
                    if (Read<System.Numerics.Vector3>(v, where, "scale", out var scale)) go.transform.localScale = scale;
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) { _ctx.Error(where, "\"components\" must be an array"); break; }
                    foreach (var record in v.EnumerateArray()) AddComponent(record, go, fresh, where);
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) { _ctx.Error(where, "\"children\" must be an array"); break; }
                    foreach (var child in v.EnumerateArray()) BuildChild(child, go, fresh, where);
                    break;
                default:
                    _ctx.Warning(where, $"unknown key \"{p.Name}\" ignored");
                    break;
            }
        }
    }

    private void BuildChild(JsonElement def, GameObject parent, bool fresh, string where)
    {
        // Over a template instance a child record with a known name overrides that child.
        if (!fresh && def.ValueKind == JsonValueKind.Object && !def.TryGetProperty("template", out _)
            && def.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
        {
            // Reached only for a named record without a "template" key; a child that names a
            // template is always built as an addition. Under a fresh parent two records with the
            // same name give two objects.
            var existing = parent.transform.Find(n.GetString()!);
            if (existing != null)
            {
                // Starts from the child's present flag, so an override without "active" keeps the
                // template's choice: a child the template switched off stays off. The flag is set
                // directly here and gets no entry in _wanted.
                bool active = existing.gameObject.activeSelf;
                Apply(def, existing.gameObject, fresh: false, Join(where, existing.gameObject.name), ref active);
                existing.gameObject.SetActive(active); // under the inactive instance root: no callbacks yet
                return;
            }
        }
        Build(def, parent.transform, where, fileRoot: false);
    }

    private void AddComponent(JsonElement record, GameObject go, bool fresh, string where)
    {
        // The kind test must precede TryGetProperty, which throws on a JSON value that is not an
        // object.
        if (record.ValueKind != JsonValueKind.Object || !record.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            _ctx.Error(where, "a component record needs a \"type\" string");
            return;
        }
        var type = ComponentRegistry.Resolve(typeName.GetString()!, out var error);
        if (type == null) { _ctx.Error(where, error!); return; }
        // The place text is made only for a message.
        string At() => $"{where}, {type.Name}";
        if (type == typeof(Transform)) { _ctx.Error(At(), "set \"position\", \"rotation\" and \"scale\" on the object instead"); return; }
        // On a template instance the first live component of exactly this type is reused and only
        // the listed fields change; a subclass does not match. On a fresh object each record adds
        // its own component, so two records of one type give two components.
        Component? c = fresh ? null : go.Components.FirstOrDefault(x => x.GetType() == type && !x.IsDestroyed);
        if (c == null)
        {
            // nonPublic lets a type with a private parameterless constructor be created. An
            // exception from the constructor arrives wrapped, which is why the message below
            // prefers the inner one.
            try { c = go.AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!); }
            catch (Exception e)
            {
                _ctx.Error(At(), $"could not be created: {(e.InnerException ?? e).Message}");
                return;
            }
        }
        foreach (var p in record.EnumerateObject())
        {
            if (p.Name == "type") continue;
            if (p.Name != "fields") { _ctx.Warning(At(), $"unknown key \"{p.Name}\" ignored"); continue; }
            if (p.Value.ValueKind != JsonValueKind.Object) { _ctx.Error(At(), "\"fields\" must be an object"); continue; }
            ValueReader.ApplyMembers(c, p.Value, _ctx, where, type.Name);
        }
    }

    /// <summary>
    /// Returns false for a value that could not be read or came out as null, and the caller then
    /// leaves the transform as it is. The cast unboxes, so T must be the exact type that was asked
    /// of ValueReader.
    /// </summary>
    private bool Read<T>(JsonElement v, string where, string key, out T value)
    {
        value = default!;
        if (!ValueReader.TryRead(v, typeof(T), _ctx, $"{where}, \"{key}\"", null, out var o) || o == null) return false;
        value = (T)o;
        return true;
    }

    /// <summary>
    /// A missing key gives null silently, since both "name" and "template" are optional; a key of
    /// another kind, JSON null included, is logged and then treated as missing.
    /// </summary>
    private string? ReadString(JsonElement def, string key, string where)
    {
        if (!def.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        _ctx.Error(Join(where, "?"), $"\"{key}\" must be a string");
        return null;
    }

    /// <summary>
    /// Builds the place shown in messages: "" and "Root" give "Root", then "Root" and "Arm" give
    /// "Root/Arm".
    /// </summary>
    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;
}
