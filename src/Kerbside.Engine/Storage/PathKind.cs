namespace Kerbside.Engine;

/// <summary>What stands at a path, seen without following a link there.</summary>
public enum PathKind
{
    Absent,
    File,
    Folder,
    Link,
    Pipe,
    Device,
    Socket,
}
