/*
 * Turns an assembly file into a set of "type uses type" pairs without loading it for execution.
 * Read opens the file and has a Walker visit its type definitions one after another. Visit notes
 * the type being charged, then sends handles from declarations, signatures, attributes and method
 * bodies to Entity or to the signature decoder. Both end in Use, which adds the pair. The
 * decoder's return values carry nothing: the Walker is its callback provider, and recording
 * happens as a side effect of decoding.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Zembrook.Tests.Layers;

/// <summary>One type of an assembly using another of the same assembly, by their outermost type's full names.</summary>
public readonly record struct TypeUse(string From, string To)
{
    /// <summary>
    /// The layer test sorts its violations by this text and prints them.
    /// </summary>
    public override string ToString() => $"{From} -> {To}";
}

/// <summary>
/// Reads from an assembly's metadata which of its own types each of its types uses: base types, interfaces,
/// constraints, attributes, field, method, property and event signatures, locals, and every type, field and method
/// an instruction names. Compiler-made nested types (closures, state machines) count as their outermost type.
/// What the compiler folds away (constants, enum values, nameof) leaves no trace and is not seen.
/// </summary>
public static class TypeReferences
{
    /// <summary>
    /// The reader works on memory owned by the PEReader, so the whole walk must finish before the
    /// two usings end. The returned set holds only strings and can outlive them.
    /// </summary>
    public static IReadOnlyCollection<TypeUse> Read(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var walker = new Walker(md, pe);
        // TypeDefinitions lists nested types as well, so closures and state machines get a visit
        // of their own.
        foreach (var handle in md.TypeDefinitions) walker.Visit(handle);
        return walker.Uses;
    }

    /// <summary>Attribute arguments decoded to type names; enums resolved through the loaded assemblies.</summary>
    private sealed class AttributeTypes : ICustomAttributeTypeProvider<string>
    {
        /// <summary>
        /// Must equal what GetTypeFromReference builds for a constructor parameter of type Type
        /// ("System" + "." + "Type"), because IsSystemType and the filter in Attributes compare
        /// plain strings.
        /// </summary>
        public const string SystemType = "System.Type";
        public static readonly AttributeTypes Instance = new();

        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode.ToString();
        public string GetSystemType() => SystemType;
        public string GetSZArrayType(string elementType) => elementType + "[]";
        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
            => reader.GetString(reader.GetTypeDefinition(handle).Namespace) + "." + reader.GetString(reader.GetTypeDefinition(handle).Name);
        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
            => reader.GetString(reader.GetTypeReference(handle).Namespace) + "." + reader.GetString(reader.GetTypeReference(handle).Name);
        /// <summary>
        /// A typeof argument arrives here as its stored name and is passed on unchanged; UseNamed
        /// takes it apart later.
        /// </summary>
        public string GetTypeFromSerializedName(string name) => name;
        public bool IsSystemType(string type) => type == SystemType;

        /// <summary>
        /// An enum argument is stored as a bare number, so the decoder must know its width to find
        /// where the next argument starts: a byte enum takes one byte, an int enum four. The enum
        /// is looked up by reflection among the assemblies loaded at that moment, and one that
        /// isn't found throws, since guessing a width would misread the rest.
        /// </summary>
        public PrimitiveTypeCode GetUnderlyingEnumType(string type)
        {
            // A stored name may carry its assembly after a comma: "A.Kind, Lib" becomes "A.Kind".
            var name = type.Split(',')[0].Trim();
            var enumType = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType(name)).FirstOrDefault(t => t != null)
                ?? throw new InvalidOperationException($"attribute argument of unknown enum {name}");
            return Type.GetTypeCode(Enum.GetUnderlyingType(enumType)) switch
            {
                TypeCode.Byte => PrimitiveTypeCode.Byte,
                TypeCode.SByte => PrimitiveTypeCode.SByte,
                TypeCode.Int16 => PrimitiveTypeCode.Int16,
                TypeCode.UInt16 => PrimitiveTypeCode.UInt16,
                TypeCode.UInt32 => PrimitiveTypeCode.UInt32,
                TypeCode.Int64 => PrimitiveTypeCode.Int64,
                TypeCode.UInt64 => PrimitiveTypeCode.UInt64,
                _ => PrimitiveTypeCode.Int32,
            };
        }
    }

    /// <summary>
    /// Both type arguments of the provider are int because nothing is built from a signature; the
    /// generic context passed as 0 throughout is never looked at.
    /// </summary>
    private sealed class Walker(MetadataReader md, PEReader pe) : ISignatureTypeProvider<int, int>
    {
        /// <summary>
        /// Operand kinds keyed by opcode value, taken from the platform's own opcode list. Two-byte
        /// opcodes have negative keys because their value is a short starting with 0xFE.
        /// </summary>
        private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value, o => o.OperandType);

        /// <summary>
        /// A set, so a use met many times in one type is kept once.
        /// </summary>
        private readonly HashSet<TypeUse> _uses = [];
        private readonly Dictionary<TypeDefinitionHandle, string> _outer = [];
        /// <summary>
        /// Outermost name of the type being visited, which Use takes as the source of the pair.
        /// Visit must set it before anything is decoded.
        /// </summary>
        private string _from = "";

        public IReadOnlyCollection<TypeUse> Uses => _uses;

        public void Visit(TypeDefinitionHandle handle)
        {
            _from = Outer(handle);
            if (_from.Length == 0 || _from.StartsWith('<')) return; // <Module>, <PrivateImplementationDetails>
            var type = md.GetTypeDefinition(handle);
            // Interfaces have no base type, so the handle can be nil.
            if (!type.BaseType.IsNil) Entity(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations()) Entity(md.GetInterfaceImplementation(i).Interface);
            Attributes(type.GetCustomAttributes());
            GenericParameters(type.GetGenericParameters());
            foreach (var f in type.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                field.DecodeSignature(this, 0);
                Attributes(field.GetCustomAttributes());
            }
            foreach (var p in type.GetProperties())
            {
                var property = md.GetPropertyDefinition(p);
                property.DecodeSignature(this, 0);
                Attributes(property.GetCustomAttributes());
            }
            foreach (var e in type.GetEvents())
            {
                var ev = md.GetEventDefinition(e);
                Entity(ev.Type);
                Attributes(ev.GetCustomAttributes());
            }
            // Property and event accessors are among these methods, so their bodies are read here
            // and not in the loops above.
            foreach (var m in type.GetMethods()) Method(md.GetMethodDefinition(m));
        }

        private void Method(MethodDefinition method)
        {
            method.DecodeSignature(this, 0);
            Attributes(method.GetCustomAttributes());
            GenericParameters(method.GetGenericParameters());
            foreach (var p in method.GetParameters()) Attributes(md.GetParameter(p).GetCustomAttributes());
            // Abstract, interface and extern methods have no IL body to read.
            if (method.RelativeVirtualAddress == 0) return;
            var body = pe.GetMethodBody(method.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil)
                md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, 0);
            foreach (var region in body.ExceptionRegions)
                if (!region.CatchType.IsNil) Entity(region.CatchType);
            Instructions(body.GetILReader());
        }

        /// <summary>
        /// Walks the IL one opcode at a time. Operands that hold no token must still be skipped by
        /// their exact size, or the next byte read as an opcode would be the middle of an operand
        /// and everything after it would be misread.
        /// </summary>
        private void Instructions(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // 0xFE announces a two-byte opcode. For ceq, the bytes FE 01 give 0xFE01, which as
                // a short is -511, the key under which Operands holds it.
                if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
                switch (Operands[code])
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                        il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    case OperandType.InlineI8 or OperandType.InlineR: il.Offset += 8; break;
                    // A jump table is a count followed by that many four-byte targets: a count of
                    // 4 skips 16 bytes after the count itself.
                    case OperandType.InlineSwitch: var targets = il.ReadInt32(); il.Offset += 4 * targets; break;
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok
                        or OperandType.InlineType or OperandType.InlineSig:
                        Entity(MetadataTokens.EntityHandle(il.ReadInt32())); break;
                    default: il.Offset += 4; break; // branch targets, int32, float32, string tokens
                }
            }
        }

        /// <summary>
        /// Follows a metadata handle down to type definitions. Kinds with no case fall through
        /// silently; a TypeReference is one of them, which is how types of other assemblies drop
        /// out.
        /// </summary>
        private void Entity(EntityHandle handle)
        {
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition: Use((TypeDefinitionHandle)handle); break;
                case HandleKind.TypeSpecification:
                    md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, 0); break;
                case HandleKind.FieldDefinition:
                    // Naming a field or method counts as using the type that declares it. The
                    // types in its signature are charged to that declaring type when it is
                    // visited.
                    Use(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType()); break;
                case HandleKind.MethodDefinition:
                    Use(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType()); break;
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    // The parent can be a generic instance such as List<Used>: the member belongs
                    // to another assembly, but decoding the parent still finds Used.
                    Entity(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, 0);
                    else member.DecodeFieldSignature(this, 0);
                    break;
                case HandleKind.MethodSpecification:
                    var instantiation = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // A generic call yields both the method called and its type arguments, so
                    // M<Used>() records Used even if nothing else mentions it.
                    Entity(instantiation.Method);
                    instantiation.DecodeSignature(this, 0);
                    break;
                case HandleKind.StandaloneSignature:
                    var sig = md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                    if (sig.GetKind() == StandaloneSignatureKind.Method) sig.DecodeMethodSignature(this, 0);
                    else sig.DecodeLocalSignature(this, 0);
                    break;
            }
        }

        private void Attributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var a in attributes)
            {
                var attribute = md.GetCustomAttribute(a);
                // The constructor's declaring type is the attribute class, so this records the use
                // of the attribute itself.
                Entity(attribute.Constructor);
                // typeof(...) arguments, such as system ordering, are stored as type names.
                var value = attribute.DecodeValue(AttributeTypes.Instance);
                // Named arguments are rewrapped as fixed ones so that one filter covers both. A
                // null typeof argument fails the string test and is passed over.
                foreach (var arg in value.FixedArguments.Concat(value.NamedArguments.Select(n => new CustomAttributeTypedArgument<string>(n.Type, n.Value))))
                    if (arg.Type == AttributeTypes.SystemType && arg.Value is string name) UseNamed(name);
            }
        }

        private Dictionary<string, TypeDefinitionHandle>? _byName;

        private void UseNamed(string serialized)
        {
            // Built on the first typeof argument and then reused. Names of types in other
            // assemblies miss the lookup and record nothing.
            _byName ??= md.TypeDefinitions.ToDictionary(h => FullName(h));
            var name = serialized.Split(',')[0].Trim();
            if (_byName.TryGetValue(name, out var handle)) Use(handle);
        }

        /// <summary>
        /// Keeps nesting as "Ns.Outer+Inner", the form in which attribute arguments store type
        /// names. Outer would fold such a type into its parent and the lookup would miss.
        /// </summary>
        private string FullName(TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            var declaring = type.GetDeclaringType();
            return declaring.IsNil
                ? (type.Namespace.IsNil || md.GetString(type.Namespace).Length == 0 ? "" : md.GetString(type.Namespace) + ".") + md.GetString(type.Name)
                : FullName(declaring) + "+" + md.GetString(type.Name);
        }

        private void GenericParameters(GenericParameterHandleCollection parameters)
        {
            foreach (var p in parameters)
                foreach (var c in md.GetGenericParameter(p).GetConstraints())
                    Entity(md.GetGenericParameterConstraint(c).Type);
        }

        private void Use(TypeDefinitionHandle to)
        {
            var name = Outer(to);
            // Drops uses within one outermost type, such as a class calling its own closure, and
            // uses of top-level types with generated names, matching the check in Visit.
            if (name != _from && name.Length > 0 && !name.StartsWith('<')) _uses.Add(new TypeUse(_from, name));
        }

        /// <summary>
        /// Climbs the declaring types to the top and caches the name for each step, so Inner within
        /// Ns.Outer gives "Ns.Outer".
        /// </summary>
        private string Outer(TypeDefinitionHandle handle)
        {
            if (_outer.TryGetValue(handle, out var name)) return name;
            var type = md.GetTypeDefinition(handle);
            var declaring = type.GetDeclaringType();
            name = declaring.IsNil
                ? (type.Namespace.IsNil ? "" : md.GetString(type.Namespace) + ".") + md.GetString(type.Name)
                : Outer(declaring);
            // A namespace that is present but empty leaves a leading dot: ".Program" becomes
            // "Program".
            if (name.StartsWith('.')) name = name[1..];
            return _outer[handle] = name;
        }

        // Signature decoding: only type definitions matter, everything else decodes to nothing.
        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            // The one decoder callback that records a use directly.
            Use(handle);
            return 0;
        }

        /// <summary>
        /// Decodes the nested specification with this same provider, so definitions inside it are
        /// recorded too.
        /// </summary>
        public int GetTypeFromSpecification(MetadataReader reader, int context, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, context);

        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => 0;
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetSZArrayType(int elementType) => 0;
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPinnedType(int elementType) => 0;
        /// <summary>
        /// The type arguments were decoded before this call, so the definitions among them are
        /// already recorded. The same holds for the element types of arrays, pointers and
        /// references.
        /// </summary>
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(int genericContext, int index) => 0;
        public int GetGenericTypeParameter(int genericContext, int index) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
    }
}
