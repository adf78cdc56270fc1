using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Baize.Server.Console;

/// <summary>
/// Where the keys that sign the console's CSRF tokens are kept: in memory only, never in a file.
/// After a restart an open form just asks to be reloaded.
/// </summary>
public sealed class InMemoryKeyRepository : IXmlRepository
{
    private readonly List<XElement> _elements = [];

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        lock (_elements)
        {
            return _elements.Select(e => new XElement(e)).ToList();
        }
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        lock (_elements)
        {
            _elements.Add(new XElement(element));
        }
    }
}
