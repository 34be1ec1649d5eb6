using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.MSBuild;
using Microsoft.CodeAnalysis.Rename;

// Renames private fields to the names .editorconfig asks for (_camelCase; constants PascalCase), with every reference.
// Left alone: folders whose names are documented (lib, game, adventure), fields of serializable types (their names are
// part of stored data), and fields named by a text literal in a file that looks members up by reflection.
var root = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
string[] keptFolders = ["lib", "game", "adventure", "tools"];

using var workspace = MSBuildWorkspace.Create();
workspace.RegisterWorkspaceFailedHandler(e => { if (e.Diagnostic.Kind == WorkspaceDiagnosticKind.Failure) Console.Error.WriteLine(e.Diagnostic.Message); });
var solution = await workspace.OpenSolutionAsync(Path.Combine(root, "vantor.slnx"));

bool Ours(string? path) =>
    path != null && path.StartsWith(root + "/", StringComparison.Ordinal) && !path.Contains("/obj/", StringComparison.Ordinal)
    && !keptFolders.Any(k => path.StartsWith(Path.Combine(root, k) + "/", StringComparison.Ordinal));

// the text literals of files that look members up by name: a field named in one of them keeps its name
string[] lookups = ["FieldInfo", "GetField", "BindingFlags"];
var literals = new HashSet<string>(StringComparer.Ordinal);
foreach (var document in solution.Projects.SelectMany(p => p.Documents))
{
    if (document.FilePath == null || document.FilePath.Contains("/obj/", StringComparison.Ordinal)) continue;
    var text = (await document.GetTextAsync()).ToString();
    if (!lookups.Any(l => text.Contains(l, StringComparison.Ordinal))) continue;
    var tree = await document.GetSyntaxRootAsync();
    foreach (var literal in tree!.DescendantTokens().Where(t => t.IsKind(SyntaxKind.StringLiteralToken)))
        literals.Add(literal.ValueText);
}

static string Wanted(IFieldSymbol f)
{
    var bare = f.Name.TrimStart('_');
    if (bare.StartsWith("m_", StringComparison.Ordinal)) bare = bare[2..];
    if (bare.Length == 0) return f.Name;
    return f.IsConst ? char.ToUpperInvariant(bare[0]) + bare[1..] : "_" + char.ToLowerInvariant(bare[0]) + bare[1..];
}

// (project, containing type, field name, new name), found once; each is looked up again after earlier renames
var work = new List<(ProjectId Project, string Type, string Field, string NewName)>();
foreach (var project in solution.Projects)
{
    var compilation = await project.GetCompilationAsync();
    foreach (var tree in compilation!.SyntaxTrees.Where(t => Ours(t.FilePath)))
    {
        var model = compilation.GetSemanticModel(tree);
        foreach (var declarator in (await tree.GetRootAsync()).DescendantNodes().OfType<VariableDeclaratorSyntax>())
        {
            if (declarator.Parent?.Parent is not FieldDeclarationSyntax) continue;
            if (model.GetDeclaredSymbol(declarator) is not IFieldSymbol field || field.DeclaredAccessibility != Accessibility.Private) continue;
            if (field.IsImplicitlyDeclared || field.ContainingType.IsSerializable || literals.Contains(field.Name)) continue;
            var wanted = Wanted(field);
            if (wanted == field.Name) continue;
            if (field.ContainingType.GetMembers(wanted).Any())
            {
                Console.Error.WriteLine($"{tree.FilePath}: {field.Name} left alone, {wanted} is taken");
                continue;
            }
            var typeName = field.ContainingType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            if (!work.Any(w => w.Project == project.Id && w.Type == typeName && w.Field == field.Name))
                work.Add((project.Id, typeName, field.Name, wanted));
        }
    }
}

int renamed = 0;
foreach (var (projectId, typeName, fieldName, newName) in work)
{
    var compilation = await solution.GetProject(projectId)!.GetCompilationAsync();
    var type = compilation!.GetSymbolsWithName(_ => true, SymbolFilter.Type).OfType<INamedTypeSymbol>()
        .FirstOrDefault(t => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) == typeName);
    if (type?.GetMembers(fieldName).OfType<IFieldSymbol>().FirstOrDefault() is not { } symbol) continue;
    solution = await Renamer.RenameSymbolAsync(solution, symbol, new SymbolRenameOptions(), newName);
    renamed++;
}
if (!workspace.TryApplyChanges(solution)) { Console.Error.WriteLine("could not write the renamed files"); return 1; }
Console.WriteLine($"private fields: {renamed} renamed");
return 0;
