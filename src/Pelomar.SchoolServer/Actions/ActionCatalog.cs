/*
 * Joins the action lists of the groups end to end, in the order written; a new group's actions
 * become part of the result only once its All() is added to the chain.
 */
using Pelomar.SchoolServer.Api;

namespace Pelomar.SchoolServer.Actions;

/// <summary>Every action the server answers, gathered from the action groups.</summary>
internal static class ActionCatalog
{
    public static IEnumerable<ServerAction> All() =>
        SignInActions.All()
            .Concat(RosterActions.All())
            .Concat(AttendanceActions.All())
            .Concat(AssignmentActions.All())
            .Concat(WorksheetActions.All())
            .Concat(SubmissionActions.All())
            .Concat(VoiceNoteActions.All())
            .Concat(ProjectActions.All())
            .Concat(PortraitActions.All())
            .Concat(QrActions.All());
}
