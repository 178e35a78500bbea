/*
 * Binds the system zlib for streaming compression and decompression through one caller-owned
 * stream record. A caller runs DeflateInit or InflateInit, repeats deflate or inflate while
 * refilling the record's buffers, then calls the matching End to free the library's state. The
 * record must stay at one address throughout, because that state points back to it.
 */
using System.Runtime.InteropServices;

namespace Client.Net;

/// <summary>The entry points of the system's zlib library (RFC 1950 streams) that the zlib codec uses.</summary>
internal static unsafe class ZlibNative
{
    const string Library = "libz.so.1";

    public const int Z_OK = 0;
    public const int Z_STREAM_END = 1;
    /// <summary>
    /// No progress was possible with the buffers given; this is not fatal, and the call can be
    /// repeated with more input or output space.
    /// </summary>
    public const int Z_BUF_ERROR = -5;
    public const int Z_NO_FLUSH = 0;
    public const int Z_FINISH = 4;
    public const int Z_DEFAULT_COMPRESSION = -1;
    public const int Z_DEFLATED = 8;
    /// <summary>
    /// 2^15 gives a 32 KiB window; the positive value selects the zlib header and checksum.
    /// </summary>
    public const int MaxWindowBits = 15;
    public const int DefaultMemLevel = 8;
    public const int Z_DEFAULT_STRATEGY = 0;

    /// <summary>The library's stream record; <c>uLong</c> fields follow the platform's C long.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ZStream
    {
        /// <summary>
        /// Field order and widths must match the C struct, which takes 112 bytes where pointers and
        /// C longs are 8 bytes.
        /// </summary>
        public byte* next_in;
        public uint avail_in;
        public CULong total_in;
        public byte* next_out;
        public uint avail_out;
        public CULong total_out;
        public sbyte* msg;
        public IntPtr state;
        /// <summary>
        /// Set before init; null here and in zfree selects the library's own allocator.
        /// </summary>
        public IntPtr zalloc;
        public IntPtr zfree;
        public IntPtr opaque;
        public int data_type;
        public CULong adler;
        public CULong reserved;
    }

    [DllImport(Library, ExactSpelling = true)]
    static extern sbyte* zlibVersion();

    [DllImport(Library, ExactSpelling = true)]
    static extern int deflateInit2_(ZStream* strm, int level, int method, int windowBits, int memLevel, int strategy, sbyte* version, int streamSize);

    [DllImport(Library, ExactSpelling = true)]
    public static extern int deflate(ZStream* strm, int flush);

    [DllImport(Library, ExactSpelling = true)]
    public static extern int deflateEnd(ZStream* strm);

    [DllImport(Library, ExactSpelling = true)]
    static extern int inflateInit2_(ZStream* strm, int windowBits, sbyte* version, int streamSize);

    [DllImport(Library, ExactSpelling = true)]
    public static extern int inflate(ZStream* strm, int flush);

    [DllImport(Library, ExactSpelling = true)]
    public static extern int inflateEnd(ZStream* strm);

    public static int DeflateInit(ZStream* strm, int level) =>
        deflateInit2_(strm, level, Z_DEFLATED, MaxWindowBits, DefaultMemLevel, Z_DEFAULT_STRATEGY, zlibVersion(), sizeof(ZStream));

    /// <summary>
    /// Init rejects a struct size that differs from the library's own.
    /// </summary>
    public static int InflateInit(ZStream* strm) => inflateInit2_(strm, MaxWindowBits, zlibVersion(), sizeof(ZStream));

    /// <summary>The library's message of the last failure, or the code.</summary>
    public static string Message(ZStream* strm, int code) =>
        strm->msg is null ? "zlib error " + code : new string(strm->msg);
}
