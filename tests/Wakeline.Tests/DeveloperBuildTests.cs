/*
 * Compares the loaded Debug game assembly with a Release build made during the test. Both files
 * are read as metadata and raw IL, without being loaded for execution, so the two versions of one
 * assembly do not clash in the test process. DeveloperToolsMark reads the assembly-level mark, and
 * CallsToDevLog counts calls in method bodies. The nested build runs through ChildProcess with the
 * test run's own build variables removed.
 */
using System.Collections;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Wakeline.Tests;

/// <summary>
/// The developer tools are in the build the tests run (Debug) and not in the Release build the README runs: the game
/// assembly's "DeveloperTools" mark, which turns the debugger live, and the calls to DevLog in its method bodies.
/// </summary>
public sealed class DeveloperBuildTests
{
    [Fact]
    public async Task The_release_game_has_no_developer_tools_and_the_test_build_has_them()
    {
        var tested = typeof(DevLog).Assembly.Location;
        Assert.Equal("on", DeveloperToolsMark(tested));
        Assert.True(CallsToDevLog(tested) > 0, "the developer build's debugger logs through DevLog");

        using var output = new TempDirectory("wakeline-release-");
        var repository = ChildProcess.FindAbove("Wakeline.slnx");
        var project = Path.Combine(repository, "src", "Game", "Game.csproj");
        // ChildProcess reads both output pipes to their end. Build nodes or servers left running
        // could hold inherited pipes open after dotnet exits, so both are turned off.
        var result = await ChildProcess.RunAsync(ChildProcess.DotNet,
            ["build", project, "-c", "Release", "-o", output.Path, "--nologo", "-nodeReuse:false", "--disable-build-servers"],
            repository, TimeSpan.FromMinutes(5), environment: WithoutTestBuildVariables());
        Assert.True(result.ExitCode == 0, $"dotnet build -c Release failed: {result}");

        var release = Path.Combine(output.Path, "Game.dll");
        Assert.Equal("off", DeveloperToolsMark(release));
        Assert.Equal(0, CallsToDevLog(release));
    }

    /// <summary>
    /// Returns the value stored under DeveloperBuild.MetadataKey, or null when the assembly has no
    /// such entry, which fails either comparison.
    /// </summary>
    private static string? DeveloperToolsMark(string assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly));
        var md = pe.GetMetadataReader();
        foreach (var handle in md.GetAssemblyDefinition().GetCustomAttributes())
        {
            var attribute = md.GetCustomAttribute(handle);
            // AssemblyMetadataAttribute is defined in the runtime library, so its constructor
            // appears here as a member reference; attributes declared in the game assembly itself
            // are passed over.
            if (attribute.Constructor.Kind != HandleKind.MemberReference) continue;
            var parent = md.GetMemberReference((MemberReferenceHandle)attribute.Constructor).Parent;
            if (parent.Kind != HandleKind.TypeReference || md.GetString(md.GetTypeReference((TypeReferenceHandle)parent).Name) != "AssemblyMetadataAttribute") continue;
            var blob = md.GetBlobReader(attribute.Value);
            // An attribute's value starts with a two-byte prolog, followed by the constructor
            // arguments in order. Once the prolog is skipped, the first string is the key and the
            // second its value.
            blob.ReadUInt16();
            if (blob.ReadSerializedString() == DeveloperBuild.MetadataKey) return blob.ReadSerializedString();
        }
        return null;
    }

    /// <summary>Call instructions (opcode 0x28) whose operand is one of DevLog's methods, in every method body outside DevLog.</summary>
    private static int CallsToDevLog(string assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly));
        var md = pe.GetMetadataReader();
        // Calls within one assembly name their target by its method definition token, so these
        // tokens can be compared directly with call operands.
        var devLog = new HashSet<int>();
        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            if (md.GetString(type.Name) != nameof(DevLog) || !type.Namespace.IsNil) continue;
            foreach (var method in type.GetMethods()) devLog.Add(MetadataTokens.GetToken(method));
        }
        // Without this, an assembly where DevLog was not found would give 0 calls and pass the
        // Release check for the wrong reason.
        Assert.NotEmpty(devLog);
        int calls = 0;
        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            if (md.GetString(type.Name) == nameof(DevLog)) continue;
            foreach (var methodHandle in type.GetMethods())
            {
                int rva = md.GetMethodDefinition(methodHandle).RelativeVirtualAddress;
                // Methods without a body, such as abstract ones, have address 0 and no IL to read.
                if (rva == 0) continue;
                var il = pe.GetMethodBody(rva).GetILBytes()!;
                // Tries each byte offset instead of decoding instructions. A call takes five
                // bytes, the opcode and a little-endian token: 28 05 00 00 06 gives 0x06000005.
                // The bound leaves room for all four token bytes. An operand byte that happens to
                // be 0x28 counts only if a DevLog token follows it.
                for (int i = 0; i + 4 < il.Length; i++)
                    if (il[i] == 0x28 && devLog.Contains(BitConverter.ToInt32(il, i + 1))) calls++;
            }
        }
        return calls;
    }

    /// <summary>The test run's MSBuild settings would steer the nested build; it must start as a user's would.</summary>
    private static List<KeyValuePair<string, string?>> WithoutTestBuildVariables()
    {
        // Each name is paired with null, which ChildProcess.Start takes as an order to remove the
        // variable; those not listed are inherited unchanged.
        var names = new List<KeyValuePair<string, string?>>();
        foreach (DictionaryEntry variable in Environment.GetEnvironmentVariables())
        {
            var name = (string)variable.Key;
            if (name.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || name.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)) names.Add(new(name, null));
        }
        return names;
    }
}
