/*
 * Collects which namespaces and outside types an assembly's code names, from its metadata tables
 * and method bodies. Read opens the file and runs ReadAll once, which walks the type definitions
 * and sends what they mention to Use, directly or through Body, Signature, Types and Attributes.
 * Use sorts handles by kind: the assembly's own types become edges, referenced types become
 * ExternalUse records, and members and constructed types are followed to the types behind them.
 * Signatures supports this by flattening an encoded signature into a list of type handles. The
 * owner goes along unchanged, so a use is credited to the type whose code was being read.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Deepcast.Game.Tests.Architecture;

/// <summary>
/// What a compiled assembly's code names, read from its metadata and its methods' code rather than from its
/// sources, so a name written in full or brought in by a global using counts as well as one under a using: for
/// each of its namespaces the other namespaces of the same assembly it uses (with one use of each pair as
/// evidence), and every type and member of another assembly it uses, by the namespace that uses it.
/// </summary>
internal sealed class AssemblyUses
{
    /// <summary>
    /// Finds an instruction's operand kind by its code, through reflection over the public static
    /// fields of OpCodes. Two-byte codes are negative as a short: ceq, 0xFE01, has the key -511,
    /// and Body builds its keys the same way.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>
    /// Usable only while the PEReader opened in Read is alive, so reading has to be finished before
    /// Read returns. The results are plain strings and outlast it.
    /// </summary>
    private readonly MetadataReader reader;
    /// <summary>
    /// The first use found for a pair stays as its evidence; TryAdd drops later ones.
    /// </summary>
    private readonly Dictionary<(string From, string To), string> edges = [];
    /// <summary>
    /// Records compare by value, so a type that uses the same member many times adds one entry.
    /// </summary>
    private readonly HashSet<ExternalUse> external = [];

    private AssemblyUses(MetadataReader reader)
    {
        this.reader = reader;
    }

    /// <summary>Uses between the assembly's own namespaces, each pair with one use that shows it (a type naming another).</summary>
    public IReadOnlyDictionary<(string From, string To), string> Edges => edges;

    /// <summary>Every type or member of another assembly the code names.</summary>
    public IReadOnlyCollection<ExternalUse> External => external;

    /// <summary>The names of the assemblies it references.</summary>
    public IReadOnlyList<string> References { get; private set; } = [];

    /// <summary>Reads the assembly at <paramref name="path"/>.</summary>
    public static AssemblyUses Read(string path)
    {
        using var file = File.OpenRead(path);
        using var pe = new PEReader(file);
        var uses = new AssemblyUses(pe.GetMetadataReader());
        uses.ReadAll(pe);
        return uses;
    }

    private void ReadAll(PEReader pe)
    {
        References = [.. reader.AssemblyReferences.Select(r => reader.GetString(reader.GetAssemblyReference(r).Name))];
        // Nested types and the compiler's closures have rows of their own in this table, so there
        // is no need to descend into a type's nested types.
        foreach (var handle in reader.TypeDefinitions)
        {
            var type = reader.GetTypeDefinition(handle);
            var owner = new Owner(NamespaceOf(handle), FullName(handle));
            // Interfaces and the module's own pseudo-type have no base type, and Use has nothing
            // to follow for a nil handle.
            if (!type.BaseType.IsNil)
                Use(owner, type.BaseType);
            foreach (var i in type.GetInterfaceImplementations())
                Use(owner, reader.GetInterfaceImplementation(i).Interface);
            foreach (var p in type.GetGenericParameters())
            {
                foreach (var c in reader.GetGenericParameter(p).GetConstraints())
                    Use(owner, reader.GetGenericParameterConstraint(c).Type);
            }
            Attributes(owner, type.GetCustomAttributes());
            foreach (var f in type.GetFields())
            {
                var field = reader.GetFieldDefinition(f);
                // The null is the generic context, which Signatures needs for nothing, as it gives
                // an empty list for type parameters.
                Types(owner, field.DecodeSignature(Signatures.Instance, null));
                Attributes(owner, field.GetCustomAttributes());
            }
            foreach (var e in type.GetEvents())
                Use(owner, reader.GetEventDefinition(e).Type);
            // Property types are covered here, because the accessors are ordinary methods whose
            // signatures name them.
            foreach (var m in type.GetMethods())
            {
                var method = reader.GetMethodDefinition(m);
                Signature(owner, method.DecodeSignature(Signatures.Instance, null));
                Attributes(owner, method.GetCustomAttributes());
                // An address of zero means there is no body, as with abstract methods, and nothing
                // to decode.
                if (method.RelativeVirtualAddress != 0)
                    Body(owner, pe.GetMethodBody(method.RelativeVirtualAddress));
            }
        }
    }

    private void Body(Owner owner, MethodBodyBlock body)
    {
        // A method without locals has no such signature. Locals are read because their types need
        // not appear in any instruction.
        if (!body.LocalSignature.IsNil)
        {
            var locals = reader.GetStandaloneSignature(body.LocalSignature);
            foreach (var local in locals.DecodeLocalSignature(Signatures.Instance, null))
                Types(owner, local);
        }
        // The reader is a struct that carries its own position; handing it to a helper by value
        // would leave the position here where it was.
        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            short code = il.ReadByte();
            // 0xFE announces a two-byte code. The bytes FE 01 become 0xFE01 and, cast to short,
            // the key -511.
            if (code == 0xFE)
                code = (short)(0xFE00 | il.ReadByte());
            // The operand kind decides how far to move on, and a wrong distance would make the
            // next turn read operand bytes as an instruction. A code missing from the table
            // throws.
            switch (Operands[code])
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    il.Offset += 1;
                    break;
                case OperandType.InlineVar:
                    il.Offset += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    il.Offset += 8;
                    break;
                case OperandType.InlineSwitch:
                    il.Offset += 4 * il.ReadInt32();
                    break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    // The token says by itself whether it is a type, a field or a method, so these
                    // operands share one case and Use tells them apart.
                    Use(owner, MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                case OperandType.InlineSig:
                    // An indirect call names no member, only a signature, so just its return and
                    // parameter types count.
                    var signature = reader.GetStandaloneSignature((StandaloneSignatureHandle)MetadataTokens.EntityHandle(il.ReadInt32()));
                    Signature(owner, signature.DecodeMethodSignature(Signatures.Instance, null));
                    break;
                default:
                    // What is left has four-byte operands: long branch targets, 32-bit integers,
                    // single-precision floats and string tokens. None of them names a type.
                    il.Offset += 4;
                    break;
            }
        }
    }

    /// <summary>
    /// An attribute is counted through its constructor, whose declaring type is the attribute
    /// class. The argument values are not read.
    /// </summary>
    private void Attributes(Owner owner, CustomAttributeHandleCollection attributes)
    {
        foreach (var a in attributes)
            Use(owner, reader.GetCustomAttribute(a).Constructor);
    }

    /// <summary>
    /// A void return decodes to an empty list, like other primitives, and so adds nothing.
    /// </summary>
    private void Signature(Owner owner, MethodSignature<ImmutableArray<EntityHandle>> signature)
    {
        Types(owner, signature.ReturnType);
        foreach (var p in signature.ParameterTypes)
            Types(owner, p);
    }

    private void Types(Owner owner, ImmutableArray<EntityHandle> types)
    {
        foreach (var t in types)
            Use(owner, t);
    }

    /// <summary>Counts what <paramref name="owner"/> names through <paramref name="handle"/>, and what that names in turn.</summary>
    private void Use(Owner owner, EntityHandle handle, string? member = null)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                var to = NamespaceOf((TypeDefinitionHandle)handle);
                // Uses within one namespace are no edges, so a pair never has the same namespace
                // on both sides.
                if (to != owner.Namespace)
                    edges.TryAdd((owner.Namespace, to), $"{owner.Type} uses {FullName((TypeDefinitionHandle)handle)}");
                break;
            case HandleKind.TypeReference:
                var (assembly, name) = Referenced((TypeReferenceHandle)handle);
                external.Add(new ExternalUse(owner.Namespace, owner.Type, assembly, name, member));
                break;
            case HandleKind.TypeSpecification:
                // A constructed type stands for several: List<Foo> is counted as List`1 and as
                // Foo.
                Types(owner, reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(Signatures.Instance, null));
                break;
            case HandleKind.MethodDefinition:
                // Only the declaring type matters here. The method's own signature is read in
                // ReadAll, with that type as the owner.
                Use(owner, reader.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.FieldDefinition:
                Use(owner, reader.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.MemberReference:
                var reference = reader.GetMemberReference((MemberReferenceHandle)handle);
                // The name goes along so that a parent that is a type reference is recorded with
                // its member, as in System.Console with WriteLine.
                Use(owner, reference.Parent, reader.GetString(reference.Name));
                // Method and field references encode their signatures differently, so the kind
                // must be asked before decoding. The types in the signature count as used by the
                // caller.
                if (reference.GetKind() == MemberReferenceKind.Method)
                    Signature(owner, reference.DecodeMethodSignature(Signatures.Instance, null));
                else
                    Types(owner, reference.DecodeFieldSignature(Signatures.Instance, null));
                break;
            case HandleKind.MethodSpecification:
                var specification = reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                // A call to a generic method counts twice over: the method itself, then its type
                // arguments, each already a list and flattened into one.
                Use(owner, specification.Method);
                Types(owner, [.. specification.DecodeSignature(Signatures.Instance, null).SelectMany(t => t)]);
                break;
        }
    }

    /// <summary>The namespace of a type; a nested type (the compiler's closures among them) counts as its outermost type's.</summary>
    private string NamespaceOf(TypeDefinitionHandle handle)
    {
        var type = reader.GetTypeDefinition(handle);
        // Metadata leaves the namespace of a nested type empty, so it has to be taken from the
        // outermost one.
        while (type.IsNested)
            type = reader.GetTypeDefinition(type.GetDeclaringType());
        return reader.GetString(type.Namespace);
    }

    /// <summary>
    /// Climbs through the enclosing types and joins them with a plus sign, as in
    /// Deepcast.Game.Tests.Architecture.AssemblyUses+Owner.
    /// </summary>
    private string FullName(TypeDefinitionHandle handle)
    {
        var type = reader.GetTypeDefinition(handle);
        var name = reader.GetString(type.Name);
        return type.IsNested ? FullName(type.GetDeclaringType()) + "+" + name : Join(reader.GetString(type.Namespace), name);
    }

    private (string Assembly, string Type) Referenced(TypeReferenceHandle handle)
    {
        var type = reader.GetTypeReference(handle);
        var name = reader.GetString(type.Name);
        // A nested type's scope is the reference to its enclosing type. Only the outermost
        // reference holds the namespace and the assembly, so the recursion takes both from there
        // and appends the names on the way back.
        if (type.ResolutionScope.Kind == HandleKind.TypeReference)
        {
            var (assembly, outer) = Referenced((TypeReferenceHandle)type.ResolutionScope);
            return (assembly, outer + "+" + name);
        }
        // A scope other than an assembly yields an empty assembly name.
        return type.ResolutionScope.Kind switch
        {
            HandleKind.AssemblyReference => (reader.GetString(reader.GetAssemblyReference((AssemblyReferenceHandle)type.ResolutionScope).Name),
                Join(reader.GetString(type.Namespace), name)),
            _ => ("", Join(reader.GetString(type.Namespace), name)),
        };
    }

    /// <summary>
    /// Types in the global namespace have an empty one and must not get a leading dot.
    /// </summary>
    private static string Join(string space, string name) => space.Length == 0 ? name : space + "." + name;

    private readonly record struct Owner(string Namespace, string Type);

    /// <summary>Reads a signature as the list of types it names, generic arguments, arrays and pointers taken apart.</summary>
    private sealed class Signatures : ISignatureTypeProvider<ImmutableArray<EntityHandle>, object?>
    {
        /// <summary>
        /// Holds no state, so one instance serves all decoding.
        /// </summary>
        public static readonly Signatures Instance = new();

        public ImmutableArray<EntityHandle> GetArrayType(ImmutableArray<EntityHandle> elementType, ArrayShape shape) => elementType;

        public ImmutableArray<EntityHandle> GetByReferenceType(ImmutableArray<EntityHandle> elementType) => elementType;

        public ImmutableArray<EntityHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<EntityHandle>> signature) =>
            [.. signature.ReturnType, .. signature.ParameterTypes.SelectMany(p => p)];

        /// <summary>
        /// The arguments arrive already decoded: Dictionary&lt;string, List&lt;Foo&gt;&gt; becomes
        /// Dictionary`2, List`1 and Foo, the string giving nothing.
        /// </summary>
        public ImmutableArray<EntityHandle> GetGenericInstantiation(ImmutableArray<EntityHandle> genericType,
            ImmutableArray<ImmutableArray<EntityHandle>> typeArguments) => [.. genericType, .. typeArguments.SelectMany(a => a)];

        public ImmutableArray<EntityHandle> GetGenericMethodParameter(object? genericContext, int index) => [];

        /// <summary>
        /// A type parameter such as T names no type of its own; the constraints on a type's
        /// parameters are read in ReadAll.
        /// </summary>
        public ImmutableArray<EntityHandle> GetGenericTypeParameter(object? genericContext, int index) => [];

        /// <summary>
        /// The modifier is a type too, such as IsExternalInit on an init accessor, and counts
        /// beside the type it modifies.
        /// </summary>
        public ImmutableArray<EntityHandle> GetModifiedType(ImmutableArray<EntityHandle> modifier, ImmutableArray<EntityHandle> unmodifiedType,
            bool isRequired) => [.. modifier, .. unmodifiedType];

        public ImmutableArray<EntityHandle> GetPinnedType(ImmutableArray<EntityHandle> elementType) => elementType;

        public ImmutableArray<EntityHandle> GetPointerType(ImmutableArray<EntityHandle> elementType) => elementType;

        /// <summary>
        /// Primitives, string and object among them, are encoded without a handle. A string
        /// parameter therefore leaves no use, while a call to a member of System.String does,
        /// through its member reference.
        /// </summary>
        public ImmutableArray<EntityHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => [];

        public ImmutableArray<EntityHandle> GetSZArrayType(ImmutableArray<EntityHandle> elementType) => elementType;

        public ImmutableArray<EntityHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];

        public ImmutableArray<EntityHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => [handle];

        /// <summary>
        /// Decodes the inner signature with this same provider, so a constructed type inside
        /// another is taken apart in the same way.
        /// </summary>
        public ImmutableArray<EntityHandle> GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle,
            byte rawTypeKind) => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    }
}

/// <summary>
/// One use of another assembly's type (<see cref="Member"/> none) or of one of its members, by a type of the
/// namespace <see cref="From"/>.
/// </summary>
internal sealed record ExternalUse(string From, string FromType, string Assembly, string Type, string? Member);
