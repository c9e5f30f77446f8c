/*
 * Lists the types that each type in an assembly uses, without loading the assembly for running.
 * Read walks the type definitions and collects names from their signatures, and Tokens steps
 * through each method's IL to find the members and types that its instructions name. NameProvider
 * turns handles and signatures into names, joining several with '|', and Read splits them again
 * into single uses. Names are always those of outermost types, so a rule on a namespace prefix
 * also covers nested types and lambdas.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace FuseTown.Game.Tests.Architecture;

/// <summary>
/// Which types the code of a built assembly uses, read from its metadata and IL: for each type defined in
/// it (nested and compiler-made types count as their outermost type), the full names of the types its
/// base type, interfaces, fields, method signatures, locals and method bodies name.
/// </summary>
internal static class TypeReferences
{
    /// <summary>
    /// Looks up an instruction by its encoded value, to learn the kind of operand that follows it.
    /// Two-byte instructions have negative keys, because their values start with 0xFE and are held
    /// in a short.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields()
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>One use: the type whose code uses it, and the full name of the type used.</summary>
    internal readonly record struct Use(string User, string Used)
    {
        public override string ToString() => $"{User} uses {Used}";
    }

    /// <summary>The assemblies the file references by name.</summary>
    public static IReadOnlyList<string> AssemblyReferences(string path)
    {
        // The reader owns the stream and closes the file when it is disposed.
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        return [.. md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name))];
    }

    public static IReadOnlyList<Use> Read(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var names = new NameProvider(md);
        // A set, as the same type is often named many times by one user; Use compares by value, so
        // repeats fall away. The order of the result is not fixed, and callers that print it
        // should sort.
        var uses = new HashSet<Use>();
        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            string user = names.Outermost(handle);
            void Add(string used)
            {
                // A field of type List<StoreHandler> arrives as two names joined by '|' and
                // becomes two uses. Empty entries stand for primitives and generic parameters and
                // are dropped.
                foreach (string one in used.Split('|', StringSplitOptions.RemoveEmptyEntries))
                {
                    uses.Add(new Use(user, one));
                }
            }

            // Interfaces and the module's own pseudo type have no base type.
            if (!type.BaseType.IsNil)
            {
                Add(names.OfToken(type.BaseType));
            }

            foreach (var i in type.GetInterfaceImplementations())
            {
                Add(names.OfToken(md.GetInterfaceImplementation(i).Interface));
            }

            foreach (var f in type.GetFields())
            {
                // The generic context can be null here and below, since the provider names generic
                // parameters without looking at it.
                Add(md.GetFieldDefinition(f).DecodeSignature(names, null));
            }

            foreach (var m in type.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                var signature = method.DecodeSignature(names, null);
                Add(signature.ReturnType);
                signature.ParameterTypes.ToList().ForEach(Add);
                // Abstract, interface and external methods have no IL body; their signatures have
                // already been counted.
                if (method.RelativeVirtualAddress == 0)
                {
                    continue;
                }

                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                // The signature is nil when a method has no locals.
                if (!body.LocalSignature.IsNil)
                {
                    md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(names, null).ToList().ForEach(Add);
                }

                foreach (var token in Tokens(body.GetILReader()))
                {
                    Add(names.OfToken(token));
                }
            }
        }

        return [.. uses];
    }

    // The metadata tokens that the IL's instructions name (methods, fields, types).
    private static IEnumerable<EntityHandle> Tokens(BlobReader il)
    {
        var tokens = new List<EntityHandle>();
        // Every operand must be skipped by its exact size. One byte too many or too few, and the
        // next operand byte would be read as an instruction.
        while (il.RemainingBytes > 0)
        {
            short value = il.ReadByte();
            // 0xFE announces a two-byte instruction. For ceq the bytes FE 01 combine to 0xFE01,
            // which as a short is -511, the same value that OpCodes holds.
            if (value == 0xFE)
            {
                value = unchecked((short)(0xFE00 | il.ReadByte()));
            }

            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    // These operands are four-byte metadata tokens: a call's method, a loaded
                    // field, a cast's type or the target of typeof.
                    tokens.Add(MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then that many four-byte targets: with three
                    // targets, 4 bytes are read here and 12 more are skipped.
                    int targets = il.ReadInt32();
                    il.Offset += targets * 4;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    il.Offset += 1;
                    break;
                case OperandType.InlineVar:
                    il.Offset += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    il.Offset += 8;
                    break;
                // The remaining kinds take four bytes: long branches, 32-bit integers, single
                // floats, and string and signature tokens.
                default:
                    il.Offset += 4;
                    break;
            }
        }

        return tokens;
    }

    // Names types by namespace and outermost type; a composed type names every type in it, joined by '|'.
    private sealed class NameProvider(MetadataReader md) : ISignatureTypeProvider<string, object?>
    {
        /// <summary>
        /// A nested type's own namespace is empty in metadata, so the walk goes out to the top
        /// type, whose namespace the rules match on.
        /// </summary>
        public string Outermost(TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            while (type.IsNested)
            {
                type = md.GetTypeDefinition(type.GetDeclaringType());
            }

            return Full(md.GetString(type.Namespace), md.GetString(type.Name));
        }

        /// <summary>
        /// Methods and fields are named by the type that declares them. Member references and
        /// generic method calls also bring the types in their signatures or arguments. Other kinds
        /// give an empty name, which Read drops.
        /// </summary>
        public string OfToken(EntityHandle handle) => handle.Kind switch
        {
            HandleKind.TypeDefinition => Outermost((TypeDefinitionHandle)handle),
            HandleKind.TypeReference => OfReference((TypeReferenceHandle)handle),
            HandleKind.TypeSpecification => md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null),
            HandleKind.MethodDefinition => Outermost(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType()),
            HandleKind.FieldDefinition => Outermost(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType()),
            HandleKind.MemberReference => OfMemberReference((MemberReferenceHandle)handle),
            HandleKind.MethodSpecification => OfMethodSpecification((MethodSpecificationHandle)handle),
            _ => "",
        };

        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => Outermost(handle);

        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => OfReference(handle);

        public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            md.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

        /// <summary>
        /// Names the generic type and its arguments; an argument that is itself generic already
        /// arrives joined, so nesting flattens into one list.
        /// </summary>
        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) => string.Join('|', [genericType, .. typeArguments]);

        /// <summary>
        /// Arrays, references, pointers and pinned locals add no type of their own, so only the
        /// element's name is passed on.
        /// </summary>
        public string GetArrayType(string elementType, ArrayShape shape) => elementType;

        public string GetSZArrayType(string elementType) => elementType;

        public string GetByReferenceType(string elementType) => elementType;

        public string GetPointerType(string elementType) => elementType;

        public string GetPinnedType(string elementType) => elementType;

        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;

        public string GetFunctionPointerType(MethodSignature<string> signature) => string.Join('|', [signature.ReturnType, .. signature.ParameterTypes]);

        /// <summary>
        /// A parameter such as T names no type by itself; the real argument is counted where the
        /// generic is instantiated.
        /// </summary>
        public string GetGenericMethodParameter(object? genericContext, int index) => "";

        public string GetGenericTypeParameter(object? genericContext, int index) => "";

        /// <summary>
        /// Built-in types such as int, string and object are encoded as codes, not references, and
        /// are not counted as uses.
        /// </summary>
        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => "";

        private string OfReference(TypeReferenceHandle handle)
        {
            var reference = md.GetTypeReference(handle);
            // A reference to a nested type has its enclosing type's reference as its scope; the
            // loop ends at the outermost one, whose scope is no longer a type.
            while (reference.ResolutionScope.Kind == HandleKind.TypeReference)
            {
                reference = md.GetTypeReference((TypeReferenceHandle)reference.ResolutionScope);
            }

            return Full(md.GetString(reference.Namespace), md.GetString(reference.Name));
        }

        private string OfMemberReference(MemberReferenceHandle handle)
        {
            var member = md.GetMemberReference(handle);
            // The parent may be a generic instantiation, so this can already hold several names
            // joined by '|'.
            string owner = OfToken(member.Parent);
            if (member.GetKind() == MemberReferenceKind.Field)
            {
                return owner + "|" + member.DecodeFieldSignature(this, null);
            }

            var signature = member.DecodeMethodSignature(this, null);
            // Counts the return and parameter types as well, so calling a method uses the types it
            // takes and gives back.
            return string.Join('|', [owner, signature.ReturnType, .. signature.ParameterTypes]);
        }

        private string OfMethodSpecification(MethodSpecificationHandle handle)
        {
            var instantiation = md.GetMethodSpecification(handle);
            // For a call such as Find<StoreHandler>(), the type argument is stored here and not in
            // the method's own signature.
            return string.Join('|', [OfToken(instantiation.Method), .. instantiation.DecodeSignature(this, null)]);
        }

        /// <summary>
        /// A type in the global namespace gets its bare name, without a leading dot.
        /// </summary>
        private static string Full(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;
    }
}
