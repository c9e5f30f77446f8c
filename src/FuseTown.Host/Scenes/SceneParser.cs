/*
 * Turns the YAML text of a scene, prefab or asset file into object and asset definitions made of
 * value plans, not live objects. ReadRoot runs first and gives the top mapping, which goes to
 * ParseScene, ParsePrefab or ParseAssets on an instance. ParseObject walks the object tree by
 * recursion and leaves field values to a ValueParser, which keeps references and click bindings
 * pending until Resolve runs on the finished tree. Those pending lists are not emptied afterwards,
 * so use one instance for one file. Bad input ends in a SceneLoadException.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Scenes;

/// <summary>
/// Reads scene, prefab and asset files. Everything is checked here, so a bad file fails when
/// it is loaded and names the file, the object path and the field.
/// </summary>
internal sealed class SceneParser
{
    private readonly ContentLibrary _content;
    private readonly string _file;
    private readonly ValueParser _values;

    public SceneParser(ContentLibrary content, string file)
    {
        _content = content;
        _file = file;
        // Holds the references still waiting for this file, so it must live as long as the parse
        // and not be shared with another file.
        _values = new ValueParser(content, file);
    }

    /// <summary>
    /// Static because it needs no content library: it checks just the YAML itself and that the top
    /// is a mapping. What the keys mean is left to the Parse methods.
    /// </summary>
    public static YamlMappingNode ReadRoot(string file, string text)
    {
        var stream = new YamlStream();
        // Declared outside the try so that the second catch can still ask it for the last line
        // read.
        var parser = new CheckedParser(new Parser(new StringReader(text)));
        try
        {
            stream.Load(parser);
        }
        catch (YamlException e)
        {
            throw new SceneLoadException(file, string.Empty, string.Empty, "not valid YAML: " + e.Message, (int)e.Start.Line);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // On some malformed text the YAML reader fails with an error of its own that says nothing of where;
            // it stopped after the last place it read.
            throw new SceneLoadException(file, string.Empty, string.Empty, "not valid YAML: " + e.Message, parser.LastLine);
        }

        // Empty text gives zero documents, so the count is tested before index 0 is read. A list
        // or a single value at the top is refused too.
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode map)
        {
            throw new SceneLoadException(file, string.Empty, string.Empty, "the file must hold one mapping at the top");
        }

        return map;
    }

    /// <summary>Parses a list of root objects ("objects:") of a scene.</summary>
    public List<ObjectDef> ParseScene(YamlMappingNode root)
    {
        var roots = new List<ObjectDef>();
        foreach (var (key, value) in root.Children)
        {
            // Going through all keys, instead of asking for "objects", makes a misspelt key an
            // error rather than a scene that loads empty.
            var k = Scalar(key, string.Empty, string.Empty);
            if (k != "objects")
            {
                throw Error(string.Empty, k, $"unknown top-level key \"{k}\" (expected \"objects\")", key);
            }

            if (value is not YamlSequenceNode seq)
            {
                throw Error(string.Empty, "objects", "must be a list of objects", value);
            }

            foreach (var item in seq)
            {
                roots.Add(ParseObject(item, null));
            }
        }

        // Must come before Resolve, which finds a root by taking the first one with a matching
        // name; with two of the same name a reference could land on the wrong object.
        CheckUniqueRootNames(roots);
        // Null for the prefab root makes paths absolute: their first step is the name of a root
        // object.
        Resolve(roots, null);
        return roots;
    }

    /// <summary>Parses a prefab file: one object under "object:".</summary>
    public ObjectDef ParsePrefab(YamlMappingNode root)
    {
        var node = Get(root, "object") ?? throw Error(string.Empty, "object", "a prefab file needs an \"object\" entry", root);
        var def = ParseObject(node, null);
        // Passing def as the prefab root makes paths start below it, so a reference to its child
        // "Door" is written "Door" and still holds when the prefab is placed elsewhere under
        // another name.
        Resolve([def], def);
        return def;
    }

    /// <summary>
    /// Needs no Resolve at the end: values are read with a null owner, and with that ValueParser
    /// refuses both object references and click bindings, so nothing is left pending.
    /// </summary>
    public List<AssetDef> ParseAssets(YamlMappingNode root)
    {
        var list = new List<AssetDef>();
        // The "as" cast turns a value of the wrong kind into null, so a missing "assets" entry and
        // one that is no list give the same error.
        var node = Get(root, "assets") as YamlSequenceNode ?? throw Error(string.Empty, "assets", "an asset file needs an \"assets\" list", root);
        foreach (var item in node)
        {
            if (item is not YamlMappingNode map)
            {
                throw Error(string.Empty, "assets", "each asset must be a mapping", item);
            }

            // Until the name is known, errors use "(asset)" in place of an object path; from the
            // next line on they use the asset's name.
            var name = Scalar(Get(map, "name") ?? throw Error("(asset)", "name", "missing", map), "(asset)", "name");
            var typeName = Scalar(Get(map, "type") ?? throw Error(name, "type", "missing", map), name, "type");
            // Requiring just object lets any type in the registry through; an unknown or ambiguous
            // name still fails, with problem set.
            var type = _content.Types.Find(typeName, typeof(object), out var problem)
                ?? throw Error(name, "type", problem!, map);
            var fields = new List<FieldPlan>();
            foreach (var (k, v) in map.Children)
            {
                var field = Scalar(k, name, string.Empty);
                if (field is "name" or "type")
                {
                    continue;
                }

                var member = FindMember(type, field) ?? throw Error(name, field, $"{type.Name} has no field \"{field}\"", k);
                // The member's own type decides how the value is read, so a wrong value fails here
                // and not when the asset is built.
                fields.Add(new FieldPlan(member, Value(v, FieldPlan.TypeOf(member), null, name, field)));
            }

            list.Add(new AssetDef(type, name, fields, _file));
        }

        return list;
    }

    /// <summary>
    /// Builds one object and, by recursion, its children; a null parent marks a root. The parent's
    /// path is used in errors until the object has a name of its own.
    /// </summary>
    private ObjectDef ParseObject(YamlNode node, ObjectDef? parent)
    {
        if (node is not YamlMappingNode map)
        {
            throw Error(parent?.Path ?? string.Empty, string.Empty, "an object must be a mapping", node);
        }

        ObjectDef def;
        var prefabNode = Get(map, "prefab");
        if (prefabNode != null)
        {
            var prefabName = Scalar(prefabNode, parent?.Path ?? string.Empty, "prefab");
            var prefab = _content.GetPrefabDef(prefabName, _file, parent?.Path ?? string.Empty);
            // The keys below change def, so they work on a copy and leave the library's prefab as
            // it was for its next use. The map starts empty because this is the top of a new copy.
            def = prefab.DeepCopy([]);
        }
        else
        {
            def = new ObjectDef();
        }

        // Parent and name are set before def.Path is used for the object's own errors and fields.
        def.Parent = parent;
        var nameNode = Get(map, "name");
        if (nameNode != null)
        {
            // An explicit name replaces the one from the prefab. A prefab use without a name keeps
            // the prefab's own, which is why just plain objects are required to have one.
            def.Name = Scalar(nameNode, parent?.Path ?? string.Empty, "name");
        }
        else if (prefabNode == null)
        {
            throw Error(parent == null ? "(root)" : parent.Path + "/?", "name", "every object needs a name", map);
        }

        // A slash separates the steps of a reference path, so a name holding one could not be
        // reached. The nameNode! relies on a name inherited from a prefab having passed this check
        // already.
        if (def.Name.Contains('/', StringComparison.Ordinal))
        {
            throw Error(def.Path, "name", "an object name may not contain '/'", nameNode!);
        }

        string path = def.Path;
        // Keys act in file order. An override finds what the prefab brought plus what keys above
        // it added, so "overrides" placed before "components" cannot reach the components listed
        // there.
        foreach (var (keyNode, value) in map.Children)
        {
            var key = Scalar(keyNode, path, string.Empty);
            switch (key)
            {
                // Both were used above, but they need a case here or the default would reject them
                // as unknown.
                case "name":
                case "prefab":
                    break;
                case "tag":
                    def.Tag = Scalar(value, path, key);
                    break;
                case "active":
                    def.Active = (bool)ConvertScalar(value, typeof(bool), path, key)!;
                    break;
                case "position":
                    def.Position = (Vector3)Convert(value, typeof(Vector3), path, key)!;
                    break;
                case "rotation":
                    // Written as three numbers that go through MathX.Euler; a list of four is
                    // refused.
                    def.Rotation = (Quaternion)Convert(value, typeof(Quaternion), path, key)!;
                    break;
                case "scale":
                    // A single number scales all three axes alike: "scale: 2" gives (2, 2, 2),
                    // while "scale: [1, 2, 1]" sets them one by one.
                    def.Scale = value is YamlScalarNode
                        ? new Vector3((float)ConvertScalar(value, typeof(float), path, key)!)
                        : (Vector3)Convert(value, typeof(Vector3), path, key)!;
                    break;
                case "components":
                    ParseComponents(value, def);
                    break;
                case "children":
                    if (value is not YamlSequenceNode kids)
                    {
                        throw Error(path, key, "must be a list of objects", value);
                    }

                    foreach (var k in kids)
                    {
                        // The child is parsed before the name check because its name may come from
                        // its prefab. The check also covers children this object got from its own
                        // prefab, since new ones are added to that same list.
                        var child = ParseObject(k, def);
                        if (def.Children.Any(c => c.Name == child.Name))
                        {
                            // Paths must name one object, or references would be a guess.
                            throw Error(child.Path, "name", "two children of one object share this name", k);
                        }

                        def.Children.Add(child);
                    }

                    break;
                case "overrides":
                    ParseOverrides(value, def);
                    break;
                default:
                    throw Error(path, key, $"unknown object key \"{key}\"", keyNode);
            }
        }

        return def;
    }

    /// <summary>
    /// Adds to the components def already has, so a prefab use keeps the prefab's components and
    /// gains the listed ones.
    /// </summary>
    private void ParseComponents(YamlNode value, ObjectDef def)
    {
        if (value is not YamlSequenceNode seq)
        {
            throw Error(def.Path, "components", "must be a list", value);
        }

        foreach (var item in seq)
        {
            if (item is not YamlMappingNode map)
            {
                throw Error(def.Path, "components", "each component must be a mapping with a \"type\"", item);
            }

            var typeNode = Get(map, "type") ?? throw Error(def.Path, "type", "a component needs a \"type\"", map);
            var typeName = Scalar(typeNode, def.Path, "type");
            // Asking for a Component keeps plain data types out, even when the name is known.
            var type = _content.Types.Find(typeName, typeof(Component), out var problem)
                ?? throw Error(def.Path, "type", problem!, typeNode);
            // The line is stored with the definition because the YAML node is not kept in it.
            var cdef = new ComponentDef(type, (int)map.Start.Line);
            foreach (var (k, v) in map.Children)
            {
                var field = Scalar(k, def.Path, string.Empty);
                if (field == "type")
                {
                    continue;
                }

                cdef.Fields.Add(ParseField(type, field, v, def, k));
            }

            def.Components.Add(cdef);
        }
    }

    /// <summary>
    /// Changes single fields of components already present, on def itself or on a descendant named
    /// by "path". It does not add components.
    /// </summary>
    private void ParseOverrides(YamlNode value, ObjectDef def)
    {
        if (value is not YamlSequenceNode seq)
        {
            throw Error(def.Path, "overrides", "must be a list of {path, component, field, value}", value);
        }

        foreach (var item in seq)
        {
            if (item is not YamlMappingNode map)
            {
                throw Error(def.Path, "overrides", "each override must be a mapping", item);
            }

            var rel = Get(map, "path") is { } p ? Scalar(p, def.Path, "path") : string.Empty;
            // The throw belongs to the child lookup alone, as ?? binds tighter than ?:. An absent
            // or empty path means def itself.
            var target = string.IsNullOrEmpty(rel) ? def : def.FindChildPath(rel)
                ?? throw Error(def.Path + "/" + rel, "path", "no such child in the prefab", map);
            var typeName = Scalar(Get(map, "component") ?? throw Error(target.Path, "component", "missing", map), target.Path, "component");
            var field = Scalar(Get(map, "field") ?? throw Error(target.Path, "field", "missing", map), target.Path, "field");
            var valueNode = Get(map, "value") ?? throw Error(target.Path, field, "missing \"value\"", map);
            // Matches the short or full name of the exact type, not of a base class. If the object
            // has two components of that type, the first is changed.
            var cdef = target.Components.FirstOrDefault(c => c.Type.Name == typeName || c.Type.FullName == typeName)
                ?? throw Error(target.Path, field, $"the object has no component \"{typeName}\"", map);
            // The target is the owner, so a click binding with target "." means the overridden
            // object, not the one that holds the override.
            var plan = ParseField(cdef.Type, field, valueNode, target, map);
            // Drops an earlier plan for the same member, so the list holds one value for it and
            // the override is the one that counts.
            cdef.Fields.RemoveAll(f => f.Member.Name == plan.Member.Name);
            cdef.Fields.Add(plan);
        }
    }

    /// <summary>
    /// Shared by components and overrides. The attribute tells the trimmer to keep the public
    /// fields and properties that FindMember looks up by reflection; callers must pass a type that
    /// carries the same promise.
    /// </summary>
    private FieldPlan ParseField([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties)] Type type, string field, YamlNode v, ObjectDef def, YamlNode at)
    {
        var member = FindMember(type, field) ?? throw Error(def.Path, field, $"{type.Name} has no public field \"{field}\"", at);
        var plan = new FieldPlan(member, Value(v, FieldPlan.TypeOf(member), def, def.Path, field));
        // A string member marked with NamesAssetAttribute must name a known asset of the wanted
        // type or one derived from it. A null value does not match the pattern and passes.
        if (member.GetCustomAttribute<NamesAssetAttribute>() is { } names && plan.Value is ConstantPlan { Value: string name }
            && (_content.FindAssetType(name) is not { } found || !names.AssetType.IsAssignableFrom(found)))
        {
            throw Error(def.Path, field, $"\"{name}\" is no {names.AssetType.Name} asset of the content", at);
        }

        return plan;
    }

    private void CheckUniqueRootNames(List<ObjectDef> roots)
    {
        // Compares the final names, including those taken from prefabs. No node is at hand here,
        // so the error carries no line.
        var dup = roots.GroupBy(r => r.Name).FirstOrDefault(g => g.Count() > 1);
        if (dup != null)
        {
            throw new SceneLoadException(_file, dup.Key, "name", "two root objects share this name");
        }
    }

    /// <summary>
    /// These short forms pass straight to ValueParser, so the pending lists and the error format
    /// are held in one place.
    /// </summary>
    private ValuePlan Value(YamlNode node, Type type, ObjectDef? owner, string path, string field) => _values.Value(node, type, owner, path, field);

    private object? Convert(YamlNode node, Type type, string path, string field) => _values.Convert(node, type, path, field);

    private object? ConvertScalar(YamlNode node, Type type, string path, string field) => _values.ConvertScalar(node, type, path, field);

    private string Scalar(YamlNode node, string path, string field) => _values.Scalar(node, path, field);

    private static YamlNode? Get(YamlMappingNode map, string key) => ValueParser.Get(map, key);

    private static MemberInfo? FindMember([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties)] Type type, string name) => ValueParser.FindMember(type, name);

    private void Resolve(List<ObjectDef> roots, ObjectDef? prefabRoot) => _values.Resolve(roots, prefabRoot);

    private SceneLoadException Error(string objectPath, string field, string problem, YamlNode? at) => _values.Error(objectPath, field, problem, at);
}
