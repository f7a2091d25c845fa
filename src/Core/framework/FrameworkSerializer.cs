namespace Framework;

/// <summary>
/// Versioned serializer: a stream starts with a three-byte type tag and one version byte, then the payload
/// written and read by the callbacks registered for that version. Old streams stay readable while their
/// version's read callback is registered.
/// </summary>
public abstract class FrameworkSerializer<T>
{
    public delegate bool SerializeCallback(Stream stream, T data);

    public delegate T DeserializeCallback(Stream stream);

    public delegate bool TryGetValueCallback(Stream stream, string key, out object? value);

    private const int HeaderLength = 3;

    private readonly Dictionary<byte, SerializeCallback> m_SerializeCallbacks;
    private readonly Dictionary<byte, DeserializeCallback> m_DeserializeCallbacks;
    private readonly Dictionary<byte, TryGetValueCallback> m_TryGetValueCallbacks;
    private byte m_LatestSerializeCallbackVersion;

    public FrameworkSerializer()
    {
        m_SerializeCallbacks = new Dictionary<byte, SerializeCallback>();
        m_DeserializeCallbacks = new Dictionary<byte, DeserializeCallback>();
        m_TryGetValueCallbacks = new Dictionary<byte, TryGetValueCallback>();
        m_LatestSerializeCallbackVersion = 0;
    }

    /// <summary>Stores or replaces the write callback of a version; the highest version becomes the latest.</summary>
    public void RegisterSerializeCallback(byte version, SerializeCallback callback)
    {
        if (callback is null) throw new FrameworkException("Serialize callback is invalid.");
        m_SerializeCallbacks[version] = callback;
        if (version > m_LatestSerializeCallbackVersion) m_LatestSerializeCallbackVersion = version;
    }

    public void RegisterDeserializeCallback(byte version, DeserializeCallback callback)
    {
        if (callback is null) throw new FrameworkException("Deserialize callback is invalid.");
        m_DeserializeCallbacks[version] = callback;
    }

    public void RegisterTryGetValueCallback(byte version, TryGetValueCallback callback)
    {
        if (callback is null) throw new FrameworkException("Try get value callback is invalid.");
        m_TryGetValueCallbacks[version] = callback;
    }

    /// <summary>Writes at the latest registered version.</summary>
    public bool Serialize(Stream stream, T data)
    {
        if (m_SerializeCallbacks.Count <= 0) throw new FrameworkException("No serialize callback registered.");
        return Serialize(stream, data, m_LatestSerializeCallbackVersion);
    }

    /// <summary>Writes tag, version and the version's payload; an unknown version raises after tag and version.</summary>
    public bool Serialize(Stream stream, T data, byte version)
    {
        var header = GetHeader();
        for (var i = 0; i < HeaderLength; i++) stream.WriteByte(header[i]);
        stream.WriteByte(version);
        if (!m_SerializeCallbacks.TryGetValue(version, out var callback))
            throw new FrameworkException(FrameworkUtility.Text.Format("Serialize callback '{0}' is not exist.", new object?[] { version }));
        return callback(stream, data);
    }

    /// <summary>Checks the tag, reads the version and answers what that version's read callback reads.</summary>
    public T Deserialize(Stream stream)
    {
        var header = GetHeader();
        Span<byte> read = stackalloc byte[HeaderLength];
        if (!ReadHeader(stream, header, read))
        {
            throw new FrameworkException(FrameworkUtility.Text.Format("Header is invalid, need '{0}{1}{2}', current '{3}{4}{5}'.",
                new object?[] { (char)header[0], (char)header[1], (char)header[2], (char)read[0], (char)read[1], (char)read[2] }));
        }
        var version = ReadByteOr255(stream);
        if (!m_DeserializeCallbacks.TryGetValue(version, out var callback))
            throw new FrameworkException(FrameworkUtility.Text.Format("Deserialize callback '{0}' is not exist.", new object?[] { version }));
        return callback(stream);
    }

    /// <summary>Looks one value up in a payload; a foreign stream or a version without a look-up answers false.</summary>
    public bool TryGetValue(Stream stream, string key, out object? value)
    {
        value = null;
        Span<byte> read = stackalloc byte[HeaderLength];
        if (!ReadHeader(stream, GetHeader(), read)) return false;
        var version = ReadByteOr255(stream);
        return m_TryGetValueCallbacks.TryGetValue(version, out var callback) && callback(stream, key, out value);
    }

    /// <summary>The type tag: the first three bytes are used.</summary>
    protected abstract byte[] GetHeader();

    private static bool ReadHeader(Stream stream, byte[] header, Span<byte> read)
    {
        for (var i = 0; i < HeaderLength; i++) read[i] = ReadByteOr255(stream);
        return read[0] == header[0] && read[1] == header[1] && read[2] == header[2];
    }

    // The end of the stream reads as 0xFF, so a short stream fails the tag or version test instead of raising.
    private static byte ReadByteOr255(Stream stream)
    {
        var b = stream.ReadByte();
        return b < 0 ? (byte)0xFF : (byte)b;
    }
}
