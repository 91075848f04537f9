/*
 * Pairs a numeric country code with a name that starts empty.
 */
namespace Vantorel.Core.Tables;

public sealed class tagCountry
{
    public int m_iCode;
    public string m_stName = string.Empty;
}
