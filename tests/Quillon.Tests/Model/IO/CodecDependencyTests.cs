using Quillon.Model.IO;

namespace Quillon.Tests.Model.IO;

public class CodecDependencyTests
{
    // The expression compiler costs every process that encodes a message 2-3 MB of assembly pages and JIT-compiled code.
    [Fact]
    public void The_codec_emits_its_delegates_without_the_expression_compiler()
    {
        Assert.DoesNotContain(typeof(SerializableObject).Assembly.GetReferencedAssemblies(), a => a.Name == "System.Linq.Expressions");
    }
}
