using System.Text;
using Curbcut.Engine.Core;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Curbcut.Game.Tests;

/// <summary>
/// The game's folders stay layered: each folder is one namespace, and no two of them use each other's types
/// both ways. The sources are compiled here and every name in them is bound, so a constant, a
/// <c>nameof</c> or a <c>using static</c> counts as much as a call; names in documentation comments do not.
/// </summary>
public sealed class GameFoldersTests
{
    private const string Root = "Curbcut.Game";

    private static readonly Lazy<Sources> s_sources = new(Sources.Compile);

    /// <summary>
    /// Pairs that still use each other, each with the reason. The ad manager falls back to installing the
    /// simulated networks, and the simulation's settings section, read with the ads settings file, fails with
    /// that file's exception.
    /// </summary>
    private static readonly (string, string)[] s_stillBothWays = [($"{Root}.Ads", $"{Root}.Ads.Simulation")];

    [Fact]
    public void EveryFile_DeclaresTheNamespaceOfItsFolder()
    {
        List<string> wrong = [];
        foreach ((string file, string ns) in s_sources.Value.Namespaces)
        {
            string expected = FolderNamespace(file);
            if (!string.Equals(ns, expected, StringComparison.OrdinalIgnoreCase))
            {
                wrong.Add($"{file}: {ns}, wanted {expected}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    [Fact]
    public void NoTwoFolders_UseEachOtherBothWays()
    {
        Dictionary<(string From, string To), SortedSet<string>> uses = s_sources.Value.Uses;
        var report = new StringBuilder();
        var both = new List<(string, string)>();
        foreach (((string a, string b), SortedSet<string> ab) in uses.OrderBy(u => u.Key))
        {
            if (string.CompareOrdinal(a, b) < 0 && uses.TryGetValue((b, a), out SortedSet<string>? ba))
            {
                both.Add((a, b));
                if (!s_stillBothWays.Contains((a, b)))
                {
                    report.AppendLine($"{a} <-> {b}");
                    report.AppendLine($"  {string.Join(", ", ab)}");
                    report.AppendLine($"  {string.Join(", ", ba)}");
                }
            }
        }
        Assert.True(report.Length == 0, "Folders that use each other:\n" + report);
        // A pair that was cut leaves the list, so the list only ever shrinks.
        Assert.Empty(s_stillBothWays.Except(both));
    }

    /// <summary>The check itself sees a use across folders: the menus do use the core.</summary>
    [Fact]
    public void TheCheck_SeesUsesAcrossFolders()
    {
        Assert.Contains(s_sources.Value.Uses, u => u.Key == ($"{Root}.Menus", $"{Root}.Core"));
    }

    /// <summary>The namespace a file's folder gives it: "ads/simulation/X.cs" is Curbcut.Game.Ads.Simulation.</summary>
    private static string FolderNamespace(string file)
    {
        string[] folders = file.Split('/')[..^1];
        return string.Join('.', [Root, .. folders]);
    }

    private sealed class Sources
    {
        /// <summary>Each file (relative, with '/') and the namespace it declares.</summary>
        public List<(string File, string Namespace)> Namespaces { get; } = [];

        /// <summary>For each pair of game namespaces where the first uses the second, the uses as "Type -> Type".</summary>
        public Dictionary<(string From, string To), SortedSet<string>> Uses { get; } = [];

        public static Sources Compile()
        {
            string folder = GameSourceFolder();
            var parse = new CSharpParseOptions(LanguageVersion.Latest);
            var files = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
                .Where(f => !f.StartsWith("bin/", StringComparison.Ordinal) && !f.StartsWith("obj/", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal)
                .ToList();
            List<SyntaxTree> trees = [.. files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(Path.Combine(folder, f)), parse, f))];
            // The implicit usings of the game's project.
            SyntaxTree implicitUsings = CSharpSyntaxTree.ParseText(
                "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; " +
                "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", parse);
            var compilation = CSharpCompilation.Create("GameSources", [.. trees, implicitUsings], References(),
                new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
            var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToList();
            Assert.True(errors.Count == 0, "The game's sources do not compile here, so their names cannot be bound:\n" + string.Join('\n', errors));

            var sources = new Sources();
            foreach (SyntaxTree tree in trees)
            {
                sources.Read(tree, compilation.GetSemanticModel(tree));
            }
            return sources;
        }

        private void Read(SyntaxTree tree, SemanticModel model)
        {
            SyntaxNode root = tree.GetRoot();
            string? own = root.DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>().FirstOrDefault()?.Name.ToString();
            Namespaces.Add((tree.FilePath, own ?? "(none)"));
            if (own is null)
            {
                return;
            }
            foreach (SimpleNameSyntax name in root.DescendantNodes().OfType<SimpleNameSyntax>())
            {
                SymbolInfo info = model.GetSymbolInfo(name);
                // A method group (as in nameof) binds to its candidates.
                ISymbol? symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                INamedTypeSymbol? type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
                while (type?.ContainingType is not null)
                {
                    type = type.ContainingType;
                }
                if (type is null || !type.Locations.Any(l => l.IsInSource))
                {
                    continue;
                }
                string target = type.ContainingNamespace.ToDisplayString();
                if (target == own)
                {
                    continue;
                }
                string user = name.Ancestors().OfType<BaseTypeDeclarationSyntax>().LastOrDefault()?.Identifier.Text ?? tree.FilePath;
                if (!Uses.TryGetValue((own, target), out SortedSet<string>? list))
                {
                    Uses[(own, target)] = list = new SortedSet<string>(StringComparer.Ordinal);
                }
                list.Add($"{user} -> {type.Name}");
            }
        }

        /// <summary>The runtime's assemblies and the engine with what it brings, as the game's project sees them.</summary>
        private static IEnumerable<MetadataReference> References()
        {
            var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToList();
            paths.AddRange(Directory.EnumerateFiles(Path.GetDirectoryName(typeof(World).Assembly.Location)!, "*.dll"));
            // Not the built game itself (nor its tests): its types come from the sources.
            return paths.Where(p => !Path.GetFileName(p).StartsWith(Root, StringComparison.Ordinal))
                .Distinct().Select(p => MetadataReference.CreateFromFile(p));
        }

        /// <summary>src/Curbcut.Game of the checkout these tests were built from.</summary>
        private static string GameSourceFolder()
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                string game = Path.Combine(d.FullName, "src", Root);
                if (File.Exists(Path.Combine(d.FullName, "Curbcut.slnx")) && Directory.Exists(game))
                {
                    return game;
                }
            }
            throw new DirectoryNotFoundException("No src/Curbcut.Game above " + AppContext.BaseDirectory);
        }
    }
}
