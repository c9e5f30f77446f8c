/*
 * Parses a scene's YAML into a tree and walks it once, collecting places where a single change
 * makes the scene invalid. Each place pairs an object path and field name with a delayed edit, so
 * building the list changes nothing. A caller runs a site's Break, takes the broken scene from
 * Text, then runs the returned action to restore the tree. The sites share that one tree and
 * capture its nodes and list positions, so undo one break before making the next. Reflection over
 * component types decides which breakages suit a value.
 */
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Robustness;

/// <summary>The ways a scene file gets broken, one field at a time.</summary>
internal enum Breakage
{
    UnknownType,
    UnknownField,
    WrongValueType,
    DanglingReference,
    UnknownAsset,
    UnknownClickOperation,
    /// <summary>
    /// A list of numbers of the wrong length, such as three numbers for a Vector2.
    /// </summary>
    VectorArity,
    BadEnum,
    DuplicateSiblingName,
}

/// <summary>
/// One place in a scene file that can be broken: where the loader must say the problem is, and how to
/// break it. <see cref="Break"/> changes the file's tree and returns what puts it back.
/// </summary>
internal sealed record BreakSite(Breakage Kind, string ObjectPath, string Field, Func<Action> Break);

/// <summary>
/// Reads a real scene file as a YAML tree and lists every place where one of the <see cref="Breakage"/>s
/// can be made, with the object path and field the loader should name for it.
/// </summary>
internal sealed class SceneBreaker
{
    private readonly TypeRegistry _types;
    /// <summary>
    /// Gives the root object's name for a prefab value; a null result makes the walk skip that
    /// object with its components and children.
    /// </summary>
    private readonly Func<string, string?> _prefabRootName;
    private readonly List<BreakSite> _sites = [];

    /// <summary>
    /// The text must hold at least one document whose root is a mapping, or construction throws. A
    /// root without an "objects" list just yields no sites.
    /// </summary>
    public SceneBreaker(string yaml, TypeRegistry types, Func<string, string?> prefabRootName)
    {
        _types = types;
        _prefabRootName = prefabRootName;
        Stream = new YamlStream();
        Stream.Load(new StringReader(yaml));
        var root = (YamlMappingNode)Stream.Documents[0].RootNode;
        if (Get(root, "objects") is YamlSequenceNode objects)
        {
            Objects(objects, null);
        }
    }

    /// <summary>
    /// The live tree that the breaks edit, not a copy.
    /// </summary>
    public YamlStream Stream { get; }

    public IReadOnlyList<BreakSite> Sites => _sites;

    /// <summary>
    /// Writes the tree as it stands now, so a break still in force shows in the result.
    /// </summary>
    public string Text()
    {
        var writer = new StringWriter();
        // With no anchors assigned, a mapping that a duplicate break put in the list twice is
        // written out in full twice, not as an alias.
        Stream.Save(writer, assignAnchors: false);
        return writer.ToString();
    }

    private void Objects(YamlSequenceNode list, string? parentPath)
    {
        for (int i = 0; i < list.Children.Count; i++)
        {
            if (list.Children[i] is not YamlMappingNode obj)
            {
                continue;
            }

            var explicitName = (Get(obj, "name") as YamlScalarNode)?.Value;
            // An explicit name wins over the prefab's root name. The result becomes part of the
            // path, so an object "Door" under "House" is reported as "House/Door".
            var name = explicitName ?? (Get(obj, "prefab") is YamlScalarNode p ? _prefabRootName(p.Value!) : null);
            if (name is null)
            {
                continue;
            }

            var path = parentPath is null ? name : parentPath + "/" + name;
            // Only a name written in the scene gets this site, because the field reported is
            // "name".
            if (explicitName is not null)
            {
                // The loop variable is shared by the closures made in the loop, so each needs its
                // own copy of the index. The copy goes in right after the object, and undo removes
                // that same position, which holds only while the list is otherwise unchanged.
                int at = i;
                _sites.Add(new(Breakage.DuplicateSiblingName, path, "name", () =>
                {
                    list.Children.Insert(at + 1, obj);
                    return () => list.Children.RemoveAt(at + 1);
                }));
            }

            foreach (var (keyNode, value) in obj.Children)
            {
                var key = ((YamlScalarNode)keyNode).Value!;
                switch (key)
                {
                    case "position" or "rotation" or "scale" when value is YamlSequenceNode:
                        _sites.Add(Replace(Breakage.VectorArity, path, key, obj, keyNode, Numbers(2)));
                        break;
                    case "active":
                        _sites.Add(Replace(Breakage.WrongValueType, path, key, obj, keyNode, new YamlScalarNode("maybe")));
                        break;
                    case "tag":
                        // A tag is broken with a list, since a plain scalar would still read as
                        // text.
                        _sites.Add(Replace(Breakage.WrongValueType, path, key, obj, keyNode, Numbers(2)));
                        break;
                    case "components" when value is YamlSequenceNode components:
                        foreach (var c in components.OfType<YamlMappingNode>())
                        {
                            Component(c, path);
                        }

                        break;
                    case "children" when value is YamlSequenceNode children:
                        Objects(children, path);
                        break;
                }
            }
        }
    }

    private void Component(YamlMappingNode component, string path)
    {
        // Without a type the registry knows, the fields can't be matched to members, so the
        // component adds no sites.
        if (Get(component, "type") is not YamlScalarNode typeNode || _types.Find(typeNode.Value!, typeof(Component), out _) is not { } type)
        {
            return;
        }

        _sites.Add(new(Breakage.UnknownType, path, "type", () =>
        {
            var old = typeNode.Value;
            typeNode.Value = "NoSuchComponentType";
            return () => typeNode.Value = old;
        }));
        _sites.Add(new(Breakage.UnknownField, path, "noSuchField", () =>
        {
            var key = new YamlScalarNode("noSuchField");
            component.Add(key, new YamlScalarNode("1"));
            return () => component.Children.Remove(key);
        }));

        foreach (var (keyNode, value) in component.Children.ToList())
        {
            var key = ((YamlScalarNode)keyNode).Value!;
            // Keys that match no settable member are passed over, as there is no type to choose a
            // wrong value by.
            if (key != "type" && Member(type, key) is { } memberType)
            {
                Value(value, memberType, path, key, node => component.Children[keyNode] = node);
            }
        }
    }

    // Every value can take a value of the wrong kind; references, assets, clicks, vectors and enums can also
    // be broken in their own ways. Plain records and lists are walked into, as the loader walks them.
    private void Value(YamlNode node, Type type, string path, string field, Action<YamlNode> set)
    {
        // A string would accept any scalar, so it gets the list [1, 2]; other types get a scalar
        // that is not a value for them.
        YamlNode wrong = type == typeof(string) ? Numbers(2) : new YamlScalarNode("not-a-value!");
        _sites.Add(Swap(Breakage.WrongValueType, path, field, node, wrong, set));

        // Unwrapped so that a nullable enum still reaches the BadEnum case.
        var nullable = Nullable.GetUnderlyingType(type) ?? type;
        // The first matching case wins, so order matters: references and assets are mappings too
        // and must come before the plain record, and click bindings and vectors before the plain
        // list.
        switch (node)
        {
            case YamlMappingNode map when Get(map, "$ref") is YamlScalarNode target:
                _sites.Add(Rename(Breakage.DanglingReference, path, field, target, "NoSuchRoot/NoSuchChild"));
                break;
            case YamlMappingNode map when Get(map, "$asset") is YamlScalarNode asset:
                _sites.Add(Rename(Breakage.UnknownAsset, path, field, asset, "NoSuchAsset"));
                break;
            case YamlSequenceNode bindings when type == typeof(ClickEvent):
                foreach (var call in bindings.OfType<YamlMappingNode>().Select(b => Get(b, "call")).OfType<YamlScalarNode>())
                {
                    _sites.Add(Rename(Breakage.UnknownClickOperation, path, field, call, "NoSuchOperation"));
                }

                break;
            case YamlSequenceNode when VectorSize(type) is int size:
                // The count must differ from the right one: a Vector2 gets three numbers, while
                // three- and four-number types get two.
                _sites.Add(Swap(Breakage.VectorArity, path, field, node, Numbers(size == 2 ? 3 : 2), set));
                break;
            case YamlScalarNode when nullable.IsEnum:
                _sites.Add(Swap(Breakage.BadEnum, path, field, node, new YamlScalarNode("NoSuchMember"), set));
                break;
            case YamlMappingNode record:
                foreach (var (keyNode, value) in record.Children.ToList())
                {
                    var key = ((YamlScalarNode)keyNode).Value!;
                    if (Member(type, key) is { } memberType)
                    {
                        // Nested names build up the field: key "delay" in the first item of
                        // "waves" is reported as "waves[0].delay".
                        Value(value, memberType, path, field + "." + key, n => record.Children[keyNode] = n);
                    }
                }

                break;
            case YamlSequenceNode items when Element(type) is { } element:
                for (int i = 0; i < items.Children.Count; i++)
                {
                    int at = i;
                    Value(items.Children[i], element, path, $"{field}[{i}]", n => items.Children[at] = n);
                }

                break;
        }
    }

    /// <summary>
    /// Null means not a vector, which lets the list fall through to the item walk. A Quaternion
    /// counts as three numbers here.
    /// </summary>
    private static int? VectorSize(Type type) =>
        type == typeof(Vector2) ? 2 : type == typeof(Vector3) || type == typeof(Quaternion) ? 3 : type == typeof(Vector4) || type == typeof(Color) ? 4 : null;

    /// <summary>
    /// Only arrays and List itself have an element type here; other collections are not walked
    /// into.
    /// </summary>
    private static Type? Element(Type type) =>
        type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    // What a scene file may set: public fields that are not read-only, public properties with a public setter.
    private static Type? Member(Type type, string name)
    {
        // A public field is tried first, and a read-only one falls through to the property lookup.
        if (type.GetField(name, BindingFlags.Instance | BindingFlags.Public) is { IsInitOnly: false } f)
        {
            return f.FieldType;
        }

        return type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) is { CanWrite: true, SetMethod.IsPublic: true } p ? p.PropertyType : null;
    }

    private static YamlSequenceNode Numbers(int count) => new(Enumerable.Range(1, count).Select(i => (YamlNode)new YamlScalarNode(i.ToString(System.Globalization.CultureInfo.InvariantCulture))));

    private static BreakSite Replace(Breakage kind, string path, string field, YamlMappingNode map, YamlNode key, YamlNode with) =>
        Swap(kind, path, field, map.Children[key], with, n => map.Children[key] = n);

    /// <summary>
    /// The old node is captured when the site is listed, and undo puts back that same instance.
    /// Sites deeper inside it keep pointing into the tree because of this.
    /// </summary>
    private static BreakSite Swap(Breakage kind, string path, string field, YamlNode old, YamlNode with, Action<YamlNode> set) =>
        new(kind, path, field, () =>
        {
            set(with);
            return () => set(old);
        });

    private static BreakSite Rename(Breakage kind, string path, string field, YamlScalarNode scalar, string to) =>
        new(kind, path, field, () =>
        {
            // The scalar is edited in place, so its old text is read when the break runs, not when
            // the site is listed.
            var old = scalar.Value;
            scalar.Value = to;
            return () => scalar.Value = old;
        });

    /// <summary>
    /// A missing key gives null, because the default key-value pair has a null value.
    /// </summary>
    private static YamlNode? Get(YamlMappingNode map, string key) =>
        map.Children.FirstOrDefault(kv => kv.Key is YamlScalarNode s && s.Value == key).Value;
}
