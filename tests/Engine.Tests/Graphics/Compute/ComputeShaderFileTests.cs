/*
 * Covers the parts of compute shaders and buffers that work without a device: parsing a source
 * text into kernels, and keeping buffer contents on the CPU. The first two tests feed texts to
 * FromSource and check the resulting kernels or the error message. The other two write and read
 * buffers, counters and ranges, and check which arguments are refused and what becomes of a buffer
 * or range after a release.
 */
using Engine.Graphics;

namespace Engine.Tests.Graphics.Compute;

/// <summary>The compute shader file format: kernels by name with their group sizes, and what it refuses; buffers before a device exists.</summary>
[Collection(Drawing.Name)]
public sealed class ComputeShaderFileTests
{
    /// <summary>
    /// Fill gives one group size and Blur all three, so both forms of the header are covered, as is
    /// a comment after the name.
    /// </summary>
    const string TwoKernels = """
        compute Test/Two   // a comment
        --- common
        uniform int count;
        --- kernel Fill 64
        void main() { }
        --- kernel Blur 8 4 2
        void main() { }
        """;

    [Fact]
    public void Kernels_are_found_by_name_with_the_group_size_of_their_section()
    {
        var cs = ComputeShader.FromSource(TwoKernels);
        Assert.Equal("Test/Two", cs.Name);
        Assert.Equal(2, cs.KernelCount);
        // Kernels are numbered from 0 in file order: Fill is 0 and Blur is 1.
        Assert.Equal(1, cs.FindKernel("Blur"));
        cs.GetKernelThreadGroupSizes(cs.FindKernel("Fill"), out uint x, out uint y, out uint z);
        // Sizes left out of the header become 1.
        Assert.Equal((64u, 1u, 1u), (x, y, z));
        cs.GetKernelThreadGroupSizes(1, out x, out y, out z);
        Assert.Equal((8u, 4u, 2u), (x, y, z));
        var source = cs.KernelSource(1);
        // The layout line is generated from the section header, and the common section is put into
        // the source of the kernel, so a kernel body declares neither.
        Assert.Contains("layout(local_size_x = 8, local_size_y = 4, local_size_z = 2) in;", source);
        Assert.Contains("uniform int count;", source);
        Assert.True(cs.HasKernel("Fill"));
        // Names are matched by case.
        Assert.False(cs.HasKernel("fill"));
        var e = Assert.Throws<ArgumentException>(() => cs.FindKernel("Missing"));
        // The message lists the kernels that do exist, which helps to find a misspelt name.
        Assert.Contains("Fill, Blur", e.Message);
        // With two kernels, index 2 is the first one out of range; it is refused even when the
        // buffer is null.
        Assert.Throws<ArgumentOutOfRangeException>(() => cs.SetBuffer(2, "x", null));
        Assert.Equal("Other", ComputeShader.FromSource(TwoKernels, "Other").Name);
    }

    [Theory]
    [InlineData("compute A\n", "at least one kernel")]
    [InlineData("compute A\n--- kernel K 0\nvoid main(){}", "line 2")]
    [InlineData("compute A\n--- kernel K x 1\nvoid main(){}", "line 2")]
    [InlineData("compute A\n--- kernel K\nvoid main(){}", "line 2")]
    [InlineData("compute A\n--- kernel K 1\n--- kernel K 2\n", "declared twice")]
    [InlineData("compute A\nproperty x float 1\n--- kernel K 1\n", "line 2")]
    [InlineData("compute A\n--- vertex\n", "line 2")]
    public void A_malformed_file_is_refused_naming_what_is_wrong(string source, string expected)
    {
        var e = Assert.Throws<FormatException>(() => ComputeShader.FromSource(source));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Buffers_check_their_shape_and_keep_data_until_a_device_takes_it()
    {
        // A stride has to be a multiple of 4 bytes, which 6 is not.
        Assert.Throws<ArgumentException>(() => new ComputeBuffer(4, 6));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ComputeBuffer(-1, 4));
        using var data = new ComputeBuffer(4, 4);
        Assert.Throws<ArgumentException>(() => data.SetData(new int[5]));
        // A buffer made without a type has no counter to set.
        Assert.Throws<InvalidOperationException>(() => data.SetCounterValue(0));
        int[] four = [1, 2, 3, 4];
        data.SetData(four);
        var back = new int[4];
        data.GetData(back);
        Assert.Equal([1, 2, 3, 4], back);

        using var append = new ComputeBuffer(4, 64, ComputeBufferType.Append);
        using var args = new ComputeBuffer(1, 20, ComputeBufferType.IndirectArguments);
        append.SetCounterValue(7);
        // Byte offset 4 is the second word, so the 7 lands at index 1 and the other words stay
        // zero.
        ComputeBuffer.CopyCount(append, args, 4);
        var words = new uint[5];
        args.GetData(words);
        Assert.Equal([0u, 7u, 0u, 0u, 0u], words);
        // Offset 18 would run past the 20 bytes. Offset 2 below would fit, but does not start on a
        // 4-byte word.
        Assert.Throws<ArgumentOutOfRangeException>(() => ComputeBuffer.CopyCount(append, args, 18));
        Assert.Throws<ArgumentOutOfRangeException>(() => ComputeBuffer.CopyCount(append, args, 2));
        // The roles are swapped: the arguments buffer has no counter to copy from.
        Assert.Throws<ArgumentException>(() => ComputeBuffer.CopyCount(args, append, 0));
        args.Release();
        Assert.False(args.IsValid());
        Assert.Throws<ObjectDisposedException>(() => args.SetData(new uint[5]));
    }

    [Fact]
    public void A_range_shares_its_source_storage_and_ends_with_it()
    {
        using var source = new ComputeBuffer(8, 4, ComputeBufferType.Append);
        // Covers elements 2 to 5 of the source, from byte 2 * 4 = 8. It is a plain structured
        // view: the source's append type and counter do not carry over.
        var range = new ComputeBuffer(source, 2, 4);
        Assert.Equal((4, 4, 8L, ComputeBufferType.Structured, false), (range.Count, range.Stride, range.ByteOffset, range.Type, range.HasCounter));
        range.SetData<int>([1, 2, 3, 4]);
        var whole = new int[8];
        source.GetData(whole);
        Assert.Equal([0, 0, 1, 2, 3, 4, 0, 0], whole);
        // Replaces elements 0 to 3 only, so the source becomes 9 9 9 7 3 4 0 0 and the range, from
        // element 2, reads 9 7 3 4.
        source.SetData<int>([9, 9, 9, 7]);
        var part = new int[4];
        range.GetData(part);
        Assert.Equal([9, 7, 3, 4], part);
        Assert.Throws<ArgumentException>(() => range.SetData(new int[5]));
        // Elements 5 to 8 would be needed, but the source ends at 7. The next line refuses a range
        // taken from another range.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ComputeBuffer(source, 5, 4));
        Assert.Throws<ArgumentException>(() => new ComputeBuffer(range, 0, 1));

        // A count copied into a range lands at the range's offset.
        using var args = new ComputeBuffer(10, 4, ComputeBufferType.IndirectArguments);
        var secondArgs = new ComputeBuffer(args, 5, 5);
        source.SetCounterValue(6);
        // The range starts at word 5 and byte offset 4 adds one more, so the count arrives in word
        // 6 of the whole buffer.
        ComputeBuffer.CopyCount(source, secondArgs, 4);
        var words = new uint[10];
        args.GetData(words);
        Assert.Equal([0u, 0u, 0u, 0u, 0u, 0u, 6u, 0u, 0u, 0u], words);

        // Releasing a range leaves the source; releasing the source ends every range.
        range.Release();
        Assert.False(range.IsValid());
        Assert.True(source.IsValid());
        // A fresh range over the whole source, since the first one is already released; it is not
        // released itself and ends only through its source.
        var other = new ComputeBuffer(source, 0, 8);
        source.Release();
        Assert.False(other.IsValid());
        Assert.Throws<ObjectDisposedException>(() => other.SetData(new int[1]));
    }
}
