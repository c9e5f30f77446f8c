using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;
using FuseTown.Host.Input;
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
    private readonly List<PendingRef> _pending = [];
    private readonly List<PendingClick> _clicks = [];

    public SceneParser(ContentLibrary content, string file)
    {
        _content = content;
        _file = file;
    }

    public static YamlMappingNode ReadRoot(string file, string text)
    {
        var stream = new YamlStream();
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

        CheckUniqueRootNames(roots);
        Resolve(roots, null);
        return roots;
    }

    /// <summary>Parses a prefab file: one object under "object:".</summary>
    public ObjectDef ParsePrefab(YamlMappingNode root)
    {
        var node = Get(root, "object") ?? throw Error(string.Empty, "object", "a prefab file needs an \"object\" entry", root);
        var def = ParseObject(node, null);
        Resolve([def], def);
        return def;
    }

    public List<AssetDef> ParseAssets(YamlMappingNode root)
    {
        var list = new List<AssetDef>();
        var node = Get(root, "assets") as YamlSequenceNode ?? throw Error(string.Empty, "assets", "an asset file needs an \"assets\" list", root);
        foreach (var item in node)
        {
            if (item is not YamlMappingNode map)
            {
                throw Error(string.Empty, "assets", "each asset must be a mapping", item);
            }

            var name = Scalar(Get(map, "name") ?? throw Error("(asset)", "name", "missing", map), "(asset)", "name");
            var typeName = Scalar(Get(map, "type") ?? throw Error(name, "type", "missing", map), name, "type");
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
                fields.Add(new FieldPlan(member, Value(v, FieldPlan.TypeOf(member), null, name, field)));
            }

            list.Add(new AssetDef(name, type, fields, _file));
        }

        return list;
    }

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
            def = prefab.DeepCopy([]);
        }
        else
        {
            def = new ObjectDef();
        }

        def.Parent = parent;
        var nameNode = Get(map, "name");
        if (nameNode != null)
        {
            def.Name = Scalar(nameNode, parent?.Path ?? string.Empty, "name");
        }
        else if (prefabNode == null)
        {
            throw Error(parent == null ? "(root)" : parent.Path + "/?", "name", "every object needs a name", map);
        }

        if (def.Name.Contains('/', StringComparison.Ordinal))
        {
            throw Error(def.Path, "name", "an object name may not contain '/'", nameNode!);
        }

        string path = def.Path;
        foreach (var (keyNode, value) in map.Children)
        {
            var key = Scalar(keyNode, path, string.Empty);
            switch (key)
            {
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
                    def.Rotation = (Quaternion)Convert(value, typeof(Quaternion), path, key)!;
                    break;
                case "scale":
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
            var type = _content.Types.Find(typeName, typeof(Component), out var problem)
                ?? throw Error(def.Path, "type", problem!, typeNode);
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
            var target = string.IsNullOrEmpty(rel) ? def : def.FindChildPath(rel)
                ?? throw Error(def.Path + "/" + rel, "path", "no such child in the prefab", map);
            var typeName = Scalar(Get(map, "component") ?? throw Error(target.Path, "component", "missing", map), target.Path, "component");
            var field = Scalar(Get(map, "field") ?? throw Error(target.Path, "field", "missing", map), target.Path, "field");
            var valueNode = Get(map, "value") ?? throw Error(target.Path, field, "missing \"value\"", map);
            var cdef = target.Components.FirstOrDefault(c => c.Type.Name == typeName || c.Type.FullName == typeName)
                ?? throw Error(target.Path, field, $"the object has no component \"{typeName}\"", map);
            var plan = ParseField(cdef.Type, field, valueNode, target, map);
            cdef.Fields.RemoveAll(f => f.Member.Name == plan.Member.Name);
            cdef.Fields.Add(plan);
        }
    }

    private FieldPlan ParseField(Type type, string field, YamlNode v, ObjectDef def, YamlNode at)
    {
        var member = FindMember(type, field) ?? throw Error(def.Path, field, $"{type.Name} has no public field \"{field}\"", at);
        return new FieldPlan(member, Value(v, FieldPlan.TypeOf(member), def, def.Path, field));
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        var f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
        if (f != null && !f.IsInitOnly)
        {
            return f;
        }

        var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        return p != null && p.CanWrite && p.SetMethod!.IsPublic ? p : null;
    }

    private ValuePlan Value(YamlNode node, Type type, ObjectDef? owner, string path, string field)
    {
        if (node is YamlMappingNode map)
        {
            var r = Get(map, "$ref");
            if (r != null)
            {
                if (!(type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)))
                {
                    throw Error(path, field, $"a reference cannot fill a field of type {type.Name}", node);
                }

                if (owner == null)
                {
                    throw Error(path, field, "assets cannot reference scene objects", node);
                }

                var plan = new PendingRef(owner, Scalar(r, path, field), type, path, field, node);
                _pending.Add(plan);
                return plan;
            }

            var a = Get(map, "$asset");
            if (a != null)
            {
                var name = Scalar(a, path, field);
                var asset = _content.FindAssetDef(name) ?? throw Error(path, field, $"unknown asset \"{name}\"", node);
                if (!type.IsAssignableFrom(asset.Type))
                {
                    throw Error(path, field, $"asset \"{name}\" is a {asset.Type.Name}, not a {type.Name}", node);
                }

                return new AssetPlan(name);
            }

            if (type == typeof(ClickEvent))
            {
                throw Error(path, field, "click bindings are a list of {target, component, call, arg}", node);
            }

            if (type.IsPrimitive || type == typeof(string) || type.IsEnum || typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            {
                throw Error(path, field, $"a mapping cannot fill a field of type {type.Name}", node);
            }

            var fields = new List<FieldPlan>();
            foreach (var (k, v) in map.Children)
            {
                var name = Scalar(k, path, field);
                var member = FindMember(type, name) ?? throw Error(path, field + "." + name, $"{type.Name} has no public field \"{name}\"", k);
                fields.Add(new FieldPlan(member, Value(v, FieldPlan.TypeOf(member), owner, path, field + "." + name)));
            }

            if (type.GetConstructor(Type.EmptyTypes) == null && !type.IsValueType)
            {
                throw Error(path, field, $"{type.Name} cannot be made from a file (no parameterless constructor)", node);
            }

            return new RecordPlan(type, fields);
        }

        if (type == typeof(ClickEvent))
        {
            return ParseClick(node, owner, path, field);
        }

        if (node is YamlSequenceNode seq && !IsVectorLike(type))
        {
            Type? elem = type.IsArray ? type.GetElementType() : (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null);
            if (elem == null)
            {
                throw Error(path, field, $"a list cannot fill a field of type {type.Name}", node);
            }

            var items = new List<ValuePlan>();
            int i = 0;
            foreach (var item in seq)
            {
                items.Add(Value(item, elem, owner, path, $"{field}[{i++}]"));
            }

            return new ArrayPlan(elem, !type.IsArray, items);
        }

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            if (node is YamlScalarNode s && IsNull(s))
            {
                return new ConstantPlan(null);
            }

            throw Error(path, field, "an object reference is written {$ref: Path/To/Object}", node);
        }

        return new ConstantPlan(Convert(node, type, path, field));
    }

    private ValuePlan ParseClick(YamlNode node, ObjectDef? owner, string path, string field)
    {
        if (node is not YamlSequenceNode seq || owner == null)
        {
            throw Error(path, field, "click bindings are a list of {target, component, call, arg}", node);
        }

        var pending = new PendingClick(owner, path, field, node, []);
        foreach (var item in seq)
        {
            if (item is not YamlMappingNode map)
            {
                throw Error(path, field, "each click binding must be a mapping", item);
            }

            var target = Get(map, "target") is { } t ? Scalar(t, path, field) : ".";
            var comp = Scalar(Get(map, "component") ?? throw Error(path, field, "a click binding needs a \"component\"", map), path, field);
            var call = Scalar(Get(map, "call") ?? throw Error(path, field, "a click binding needs a \"call\"", map), path, field);
            var argNode = Get(map, "arg");
            var type = _content.Types.Find(comp, typeof(Component), out var problem) ?? throw Error(path, field, problem!, map);
            var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == call && m.ReturnType == typeof(void)).ToList();
            MethodInfo? method;
            object? arg = null;
            if (argNode == null)
            {
                method = methods.FirstOrDefault(m => m.GetParameters().Length == 0)
                    ?? throw Error(path, field, $"{type.Name} has no operation \"{call}\" without arguments", map);
            }
            else
            {
                method = methods.FirstOrDefault(m => m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType is var p && (p == typeof(int) || p == typeof(string) || p == typeof(float) || p == typeof(bool)))
                    ?? throw Error(path, field, $"{type.Name} has no operation \"{call}\" taking an int, float, bool or string", map);
                arg = ConvertScalar(argNode, method.GetParameters()[0].ParameterType, path, field);
            }

            pending.Bindings.Add((target, type, method, arg, map));
        }

        _clicks.Add(pending);
        return pending;
    }

    private static bool IsVectorLike(Type t) => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color);

    private object? Convert(YamlNode node, Type type, string path, string field)
    {
        if (node is YamlSequenceNode seq)
        {
            var nums = seq.Select((n, i) => (float)ConvertScalar(n, typeof(float), path, $"{field}[{i}]")!).ToArray();
            object? v = type switch
            {
                _ when type == typeof(Vector2) && nums.Length == 2 => new Vector2(nums[0], nums[1]),
                _ when type == typeof(Vector3) && nums.Length == 3 => new Vector3(nums[0], nums[1], nums[2]),
                _ when type == typeof(Vector4) && nums.Length == 4 => new Vector4(nums[0], nums[1], nums[2], nums[3]),
                _ when type == typeof(Quaternion) && nums.Length == 3 => MathX.Euler(nums[0], nums[1], nums[2]),
                _ when type == typeof(Color) && nums.Length is 3 or 4 => new Color(nums[0], nums[1], nums[2], nums.Length == 4 ? nums[3] : 1f),
                _ => null,
            };
            return v ?? throw Error(path, field, $"{nums.Length} numbers cannot make a {type.Name}", node);
        }

        return ConvertScalar(node, type, path, field);
    }

    private object? ConvertScalar(YamlNode node, Type type, string path, string field)
    {
        if (node is not YamlScalarNode s)
        {
            throw Error(path, field, $"expected a single value for a {type.Name}", node);
        }

        var text = s.Value ?? string.Empty;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            if (IsNull(s))
            {
                return null;
            }

            type = nullable;
        }

        var inv = CultureInfo.InvariantCulture;
        object? result = null;
        bool ok = true;
        if (type == typeof(string))
        {
            result = IsNull(s) ? null : text;
        }
        else if (type == typeof(bool))
        {
            ok = bool.TryParse(text, out var b);
            result = b;
        }
        else if (type == typeof(int))
        {
            ok = int.TryParse(text, NumberStyles.Integer, inv, out var i);
            result = i;
        }
        else if (type == typeof(long))
        {
            ok = long.TryParse(text, NumberStyles.Integer, inv, out var l);
            result = l;
        }
        else if (type == typeof(float))
        {
            ok = float.TryParse(text, NumberStyles.Float, inv, out var f) && float.IsFinite(f);
            result = f;
        }
        else if (type == typeof(double))
        {
            ok = double.TryParse(text, NumberStyles.Float, inv, out var d) && double.IsFinite(d);
            result = d;
        }
        else if (type.IsEnum)
        {
            ok = Enum.TryParse(type, text, true, out result) && Enum.IsDefined(type, result!);
        }
        else if (type == typeof(Color))
        {
            ok = Color.TryParseHex(text, out var c);
            result = c;
        }
        else
        {
            throw Error(path, field, $"\"{text}\" cannot fill a field of type {type.Name}", node);
        }

        if (!ok)
        {
            throw Error(path, field, $"\"{text}\" is not a valid {type.Name}", node);
        }

        return result;
    }

    private static bool IsNull(YamlScalarNode s) => s.Style == ScalarStyle.Plain && (s.Value is null or "~" or "null" or "");

    private string Scalar(YamlNode node, string path, string field)
    {
        if (node is YamlScalarNode s && s.Value != null)
        {
            return s.Value;
        }

        throw Error(path, field, "expected a plain text value", node);
    }

    private static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
        {
            if (k is YamlScalarNode s && s.Value == key)
            {
                return v;
            }
        }

        return null;
    }

    private void CheckUniqueRootNames(List<ObjectDef> roots)
    {
        var dup = roots.GroupBy(r => r.Name).FirstOrDefault(g => g.Count() > 1);
        if (dup != null)
        {
            throw new SceneLoadException(_file, dup.Key, "name", "two root objects share this name");
        }
    }

    /// <summary>Resolves reference paths: absolute from the scene's roots, or from the prefab's root inside a prefab.</summary>
    private void Resolve(List<ObjectDef> roots, ObjectDef? prefabRoot)
    {
        foreach (var p in _pending)
        {
            ObjectDef? target;
            if (prefabRoot != null)
            {
                target = p.PathText is "" or "." ? prefabRoot : prefabRoot.FindChildPath(p.PathText);
            }
            else
            {
                target = FindAbsolute(roots, p.PathText);
            }

            if (target == null)
            {
                throw Error(p.ObjectPath, p.Field, $"reference \"{p.PathText}\" names no object in this file", p.Node);
            }

            if (typeof(Component).IsAssignableFrom(p.Wanted) && !target.Components.Any(c => p.Wanted.IsAssignableFrom(c.Type)))
            {
                throw Error(p.ObjectPath, p.Field, $"\"{p.PathText}\" has no {p.Wanted.Name} component", p.Node);
            }

            p.Resolved = target;
        }

        foreach (var c in _clicks)
        {
            foreach (var (targetText, type, method, arg, node) in c.Bindings)
            {
                ObjectDef? target = targetText == "."
                    ? c.Owner
                    : prefabRoot != null ? (targetText == "" ? prefabRoot : prefabRoot.FindChildPath(targetText)) : FindAbsolute(roots, targetText);
                if (target == null)
                {
                    throw Error(c.ObjectPath, c.Field, $"click target \"{targetText}\" names no object in this file", node);
                }

                if (!target.Components.Any(x => type.IsAssignableFrom(x.Type)))
                {
                    throw Error(c.ObjectPath, c.Field, $"click target \"{targetText}\" has no {type.Name} component", node);
                }

                c.Resolved.Add((target, type, method, arg));
            }
        }
    }

    private static ObjectDef? FindAbsolute(List<ObjectDef> roots, string path)
    {
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? trimmed : trimmed[..slash];
        var root = roots.FirstOrDefault(r => r.Name == first);
        if (root == null)
        {
            return null;
        }

        return slash < 0 ? root : root.FindChildPath(trimmed[(slash + 1)..]);
    }

    private SceneLoadException Error(string objectPath, string field, string problem, YamlNode? at) =>
        new(_file, objectPath, field, problem, at == null ? 0 : (int)at.Start.Line);

    private sealed class PendingRef(ObjectDef owner, string path, Type wanted, string objectPath, string field, YamlNode node) : ValuePlan
    {
        public ObjectDef Owner { get; } = owner;
        public string PathText { get; } = path;
        public Type Wanted { get; } = wanted;
        public string ObjectPath { get; } = objectPath;
        public string Field { get; } = field;
        public YamlNode Node { get; } = node;
        public ObjectDef? Resolved { get; set; }

        public override object? Make(BuildContext ctx) => new RefPlan(Resolved!, Wanted).Make(ctx);

        public override ValuePlan Remap(Dictionary<ObjectDef, ObjectDef> map) => new RefPlan(Resolved!, Wanted).Remap(map);
    }

    private sealed class PendingClick(ObjectDef owner, string objectPath, string field, YamlNode node, List<(string Target, Type Type, MethodInfo Method, object? Arg, YamlNode Node)> bindings) : ValuePlan
    {
        public ObjectDef Owner { get; } = owner;
        public string ObjectPath { get; } = objectPath;
        public string Field { get; } = field;
        public YamlNode Node { get; } = node;
        public List<(string Target, Type Type, MethodInfo Method, object? Arg, YamlNode Node)> Bindings { get; } = bindings;
        public List<(ObjectDef Target, Type Component, MethodInfo Method, object? Arg)> Resolved { get; } = [];

        public override object? Make(BuildContext ctx) => new ClickPlan(Resolved).Make(ctx);

        public override ValuePlan Remap(Dictionary<ObjectDef, ObjectDef> map) => new ClickPlan(Resolved).Remap(map);
    }
}

internal sealed record AssetDef(string Name, Type Type, List<FieldPlan> Fields, string File);

/// <summary>
/// Refuses what could exhaust the reader instead of being merely wrong: nesting deep enough to overflow the
/// stack, and anchors and aliases, which can make an object contain itself or multiply a tree without end.
/// The content files need neither.
/// </summary>
internal sealed class CheckedParser(IParser inner) : IParser
{
    public const int MaxDepth = 256;

    private int _depth;

    public ParsingEvent? Current => inner.Current;

    /// <summary>The line of the last event read.</summary>
    public int LastLine { get; private set; }

    public bool MoveNext()
    {
        if (!inner.MoveNext())
        {
            return false;
        }

        var e = inner.Current!;
        LastLine = (int)e.Start.Line;
        if (e is AnchorAlias alias)
        {
            throw new YamlException(alias.Start, alias.End, $"aliases (*{alias.Value.Value}) are not supported in content files");
        }

        if (e is NodeEvent { Anchor.IsEmpty: false } node)
        {
            throw new YamlException(node.Start, node.End, $"anchors (&{node.Anchor.Value}) are not supported in content files");
        }

        _depth += e.NestingIncrease;
        if (_depth > MaxDepth)
        {
            throw new YamlException(e.Start, e.End, $"lists and mappings are nested more than {MaxDepth} levels deep");
        }

        return true;
    }
}
