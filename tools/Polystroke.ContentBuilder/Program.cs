using Polystroke.ContentBuilder;

// Rewrites content/ (except audio and fonts, which come from elsewhere) from the sources beside this tool.
// Previews go to the tool's previews/ folder, which is not committed.
string root = Builder.FindRepositoryRoot(AppContext.BaseDirectory) ?? Builder.FindRepositoryRoot(Directory.GetCurrentDirectory())
    ?? throw new InvalidOperationException("Run from inside the repository: no Polystroke.sln found above here.");
bool previews = !args.Contains("--no-previews");
try
{
    new Builder(root, previews).Run();
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
return 0;
