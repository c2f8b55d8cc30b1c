/*
 * Builds a parameter through the command's own provider; the caller must still add it to the
 * command.
 */
using System.Data.Common;

namespace Apogee.Stats.Storage;

internal static class SqlParameters
{
    public static DbParameter Of(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        return parameter;
    }
}
