using System.Text;

namespace Gadgets.Shell;

/// <summary>Standard Base64 (with "+", "/" and "=" padding, no line breaks) of a text's UTF-8 bytes.</summary>
public static class Base64
{
    public static string Encode(string _input) => Convert.ToBase64String(Encoding.UTF8.GetBytes(_input));
}
