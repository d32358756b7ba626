namespace Critterbolt.Fuzz;

/// <summary>Every family of inputs, in the order of the table.</summary>
internal static class Families
{
    public static List<Attack> All(Corpus c) =>
    [
        .. FontAttacks.All(c),
        .. LevelTableAttacks.All(c),
        .. DataFolderAttacks.All(c),
        .. MediaAttacks.All(c),
        .. CommandLineAttacks.All(c),
        .. InstanceAttacks.All(c),
    ];

    /// <summary>What may stand where a file is expected, other than a damaged file: each one the
    /// game must refuse without reading (a pipe would block, /dev/zero never ends).</summary>
    public static IEnumerable<(string Name, Action<Sandbox, string> Plant)> NotAFile(long huge) =>
    [
        ("a named pipe", (sb, p) => sb.Fifo(p)),
        ("a link to /dev/zero", (sb, p) => sb.Link(p, "/dev/zero")),
        ("a link to /dev/urandom", (sb, p) => sb.Link(p, "/dev/urandom")),
        ("a link to /dev/null", (sb, p) => sb.Link(p, "/dev/null")),
        ("a folder", (sb, p) => sb.Folder(p)),
        ("a folder holding a file", (sb, p) => { sb.Folder(p); File.WriteAllText(Path.Combine(p, "x"), "x"); }),
        ("a dangling link", (sb, p) => sb.Link(p, p + ".nowhere")),
        ("a link to itself", (sb, p) => sb.Link(p, p)),
        ("missing", (sb, p) => sb.Missing(p)),
        ("empty", (sb, p) => sb.Bytes(p, [])),
        ($"a hole of {huge >> 20} MB", (sb, p) => sb.Sparse(p, huge)),
        ("a hole of 6 GB", (sb, p) => sb.Sparse(p, 6L << 30)),
    ];
}
