// The message types a state's pb module knows: built from loaded descriptor sets with Google.Protobuf's descriptor types.
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Sorvik.Lua;

internal sealed class PbSchema
{
    private readonly List<FileDescriptorProto> m_Files = new();
    private readonly Dictionary<string, MessageDescriptor> m_Messages = new(StringComparer.Ordinal);

    /// <summary>Adds the files of a serialized FileDescriptorSet (a file already loaded under the same name is replaced).</summary>
    public void Load(byte[] descriptorSet)
    {
        FileDescriptorSet set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        var files = new List<FileDescriptorProto>(m_Files);
        foreach (FileDescriptorProto f in set.File)
        {
            files.RemoveAll(x => x.Name == f.Name);
            files.Add(f);
        }
        IReadOnlyList<FileDescriptor> built = FileDescriptor.BuildFromByteStrings(Sort(files).Select(f => f.ToByteString()));
        m_Files.Clear();
        m_Files.AddRange(files);
        m_Messages.Clear();
        foreach (FileDescriptor fd in built)
            foreach (MessageDescriptor md in fd.MessageTypes) Add(md);
    }

    private void Add(MessageDescriptor md)
    {
        m_Messages[md.FullName] = md;
        foreach (MessageDescriptor nested in md.NestedTypes) Add(nested);
    }

    /// <summary>Dependencies before the files that import them; a missing import is an error.</summary>
    private static List<FileDescriptorProto> Sort(List<FileDescriptorProto> files)
    {
        var byName = files.ToDictionary(f => f.Name, StringComparer.Ordinal);
        var done = new HashSet<string>(StringComparer.Ordinal);
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        var order = new List<FileDescriptorProto>();
        void Visit(FileDescriptorProto f)
        {
            if (done.Contains(f.Name)) return;
            if (!visiting.Add(f.Name)) throw new InvalidDataException("import cycle at " + f.Name);
            foreach (string dep in f.Dependency)
            {
                if (!byName.TryGetValue(dep, out var d)) throw new InvalidDataException(f.Name + " imports " + dep + ", which is not loaded");
                Visit(d);
            }
            visiting.Remove(f.Name);
            done.Add(f.Name);
            order.Add(f);
        }
        foreach (FileDescriptorProto f in files) Visit(f);
        return order;
    }

    /// <summary>The message type of a full name ("pkg.Msg", a leading "." allowed).</summary>
    public MessageDescriptor Find(string name)
    {
        if (name.StartsWith('.')) name = name[1..];
        return m_Messages.TryGetValue(name, out var md) ? md : throw new KeyNotFoundException("unknown message type '" + name + "'");
    }
}
